namespace Zentra.Server.Operations;

/// <summary>The outcome of an operator's sign-in: the account when it succeeded, otherwise why not.</summary>
public sealed record OperatorSignIn(Domain.OperatorAccount? Operator, OperatorSignInFailure Failure);

/// <summary>Why a sign-in was refused; a wrong name and a wrong password look the same to the person signing in.</summary>
public enum OperatorSignInFailure
{
    None,
    WrongNameOrPassword,
    LockedOut,
}
