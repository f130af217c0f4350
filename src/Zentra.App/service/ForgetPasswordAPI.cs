namespace Zentra.App.Service;

/// <summary>Starts a password reset by e-mail and confirms it with the token and one-time password of the reset link.</summary>
public static class ForgetPasswordAPI
{
    /// <summary>The envelope only.</summary>
    public sealed class ForgetPasswordResponse : BaseWSResponse;

    /// <summary>The envelope only.</summary>
    public sealed class ConfirmResetPasswordResponse : BaseWSResponse;

    public static Task ForgetPassword(XCore xcoreInst, string email, Action<IWSResponse>? callback, CancellationToken cancellation = default) =>
        XUser.Send<ForgetPasswordResponse>(xcoreInst, "api/v1/auth/forgetPassword", new XForm().AddField("email", email), null,
            XAPITrackCode.ForgetPassword, null, callback, cancellation);

    public static Task ConfirmResetPassword(XCore xcoreInst, string token, string oneTimePassword, string newPassword,
        Action<IWSResponse>? callback, CancellationToken cancellation = default) =>
        XUser.Send<ConfirmResetPasswordResponse>(xcoreInst, "api/v1/auth/confirmResetPassword",
            new XForm().AddField("token", token).AddField("oneTimePassword", oneTimePassword).AddField("newPassword", newPassword),
            null, XAPITrackCode.ConfirmResetPassword, null, callback, cancellation);
}
