/*
 * Registers the operators' feature classes per scope, so those resolved in one scope share one
 * AuditLog, and a single password hasher for the whole process.
 */
using Microsoft.AspNetCore.Identity;
using Zentra.Server.Domain;

namespace Zentra.Server.Operations;

/// <summary>Registers the operators' feature code, which the console and the admin command share.</summary>
public static class OperationsServices
{
    public static IServiceCollection AddZentraOperations(this IServiceCollection services)
    {
        services.AddScoped<AuditLog>();
        services.AddScoped<RedeemCodeIssuer>();
        services.AddScoped<BroadcastSender>();
        services.AddScoped<GemAdjuster>();
        services.AddScoped<CatalogueEditor>();
        services.AddScoped<OperatorAccounts>();
        services.AddScoped<PurchaseRefunds>();
        services.AddScoped<ActivityStats>();
        // OperatorAccounts takes this hasher, which keeps no per-request state, so one instance
        // serves them all.
        services.AddSingleton<IPasswordHasher<OperatorAccount>, PasswordHasher<OperatorAccount>>();
        return services;
    }
}
