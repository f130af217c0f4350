using System.Reflection;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.Filters;
using Zentra.Server.Domain;

namespace Zentra.Server.OperatorConsole;

/// <summary>
/// Refuses a changing request (anything but GET and HEAD) from an operator whose role lacks the handler's
/// <see cref="ConsoleRoleAttribute"/>: hiding the buttons is for the eye, this is the rule.
/// </summary>
public sealed class ConsoleRoleFilter : IAsyncPageFilter
{
    public Task OnPageHandlerSelectionAsync(PageHandlerSelectedContext context) => Task.CompletedTask;

    public Task OnPageHandlerExecutionAsync(PageHandlerExecutingContext context, PageHandlerExecutionDelegate next)
    {
        string method = context.HttpContext.Request.Method;
        if (HttpMethods.IsGet(method) || HttpMethods.IsHead(method)) return next();
        if (context.ActionDescriptor.EndpointMetadata.OfType<IAllowAnonymous>().Any()) return next();
        string needed = context.HandlerMethod?.MethodInfo.GetCustomAttribute<ConsoleRoleAttribute>()?.Role ?? OperatorRoles.Admin;
        if (context.HttpContext.User.Identity?.IsAuthenticated == true && OperatorRoles.Includes(ConsoleClaims.RoleOf(context.HttpContext.User), needed))
            return next();
        context.Result = new ForbidResult(ConsoleClaims.Scheme);
        return Task.CompletedTask;
    }
}
