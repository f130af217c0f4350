namespace Zentra.Server.Domain;

/// <summary>What an operator may do: a viewer only looks, support changes users' things, an admin everything.</summary>
public static class OperatorRoles
{
    public const string Viewer = "viewer";
    public const string Support = "support";
    public const string Admin = "admin";

    public static readonly IReadOnlyList<string> All = [Viewer, Support, Admin];

    /// <summary>Whether <paramref name="role"/> includes every right of <paramref name="needed"/>.</summary>
    public static bool Includes(string role, string needed) => Rank(role) >= Rank(needed) && Rank(needed) >= 0;

    private static int Rank(string role) => role switch { Viewer => 0, Support => 1, Admin => 2, _ => -1 };
}
