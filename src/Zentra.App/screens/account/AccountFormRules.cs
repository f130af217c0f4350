namespace Zentra.App.Screens.Account;

/// <summary>The checks the account forms make before any request; each returns the error text to show, or null.</summary>
public static class AccountFormRules
{
    public const string PasswordNotMatch = "Error : Password Not Match";
    public const string TooShortPassword = "Error : Too short password";
    public const string InvalidEmailFormat = "Error : Invalid Email Format";

    /// <summary>The create-account form: matching passwords, then at least 7 characters, then an "@" in the e-mail.</summary>
    public static string? CheckCreateAccount(string email, string password, string confirmPassword)
    {
        if (password != confirmPassword) return PasswordNotMatch;
        if (password.Length < 7) return TooShortPassword;
        if (!email.Contains('@')) return InvalidEmailFormat;
        return null;
    }

    /// <summary>The guest conversion by registration: matching passwords, then an "@" in the e-mail, then at least 7 characters.</summary>
    public static string? CheckLinkByRegistration(string email, string password, string confirmPassword)
    {
        if (password != confirmPassword) return PasswordNotMatch;
        if (!email.Contains('@')) return InvalidEmailFormat;
        if (password.Length <= 6) return TooShortPassword;
        return null;
    }

    /// <summary>The user name made of the first and last name, as the registration sends it.</summary>
    public static string UserName(string name, string surname) => name + " " + surname;
}
