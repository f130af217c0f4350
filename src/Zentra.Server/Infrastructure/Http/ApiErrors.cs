/*
 * Keeps one shared catalogue of failure answers, in which each entry pairs a numeric id with an
 * HTTP status and a default message. Api turns an entry into an envelope: the status is set on the
 * response and repeated in the body, and the message is sent in both "errors" and "error". Entries
 * are immutable records, so WithMessage returns a copy with the same id and status and leaves the
 * shared one as it was. Records compare by value, message included, so code that tells errors
 * apart should compare Id, not whole entries.
 */
namespace Zentra.Server.Infrastructure.Http;

/// <summary>Every error the service answers with. Ids are stable: the app may branch on them.</summary>
public static class ApiErrors
{
    // General
    public static readonly ApiError InvalidInput = new(1, 400, "Invalid request");
    public static readonly ApiError InvalidSession = new(2, 401, "Invalid session");
    public static readonly ApiError Forbidden = new(3, 403, "Forbidden");
    public static readonly ApiError NotFound = new(4, 404, "Not found");
    /// <summary>
    /// RateLimitMiddleware answers with this as soon as one counter has no room, and the request
    /// then never reaches its endpoint.
    /// </summary>
    public static readonly ApiError TooManyRequests = new(5, 429, "Too many requests, please try again later");
    /// <summary>
    /// The fallback of ApiExceptionHandler for an exception it does not classify as a database
    /// failure. The text is fixed, so the exception's own message does not reach the client.
    /// </summary>
    public static readonly ApiError Internal = new(6, 500, "Internal server error");
    public static readonly ApiError MissingVersion = new(7, 400, "clientVersion header is required");
    public static readonly ApiError DatabaseUnavailable = new(8, 503, "The service is busy, please try again in a moment");
    /// <summary>
    /// Has the same 503 as DatabaseUnavailable, so only the id tells a failed write from a database
    /// that cannot be reached.
    /// </summary>
    public static readonly ApiError WriteFailed = new(9, 503, "The service could not save this, please try again later");
    /// <summary>
    /// ApiExceptionHandler picks this for an unhandled duplicate and, unlike the two 503 cases
    /// above, writes no log entry of its own for it.
    /// </summary>
    public static readonly ApiError Conflict = new(10, 409, "This clashed with a change made at the same time, please try again");
    // Body-level failures keep the id of an invalid request; their statuses tell clients whether to retry.
    public static readonly ApiError BodyTooLarge = new(1, 413, "The request body is too large");
    public static readonly ApiError BodyTooSlow = new(1, 408, "The request body arrived too slowly, please try again");

    // Redeem codes (the app shows its own text for these three ids)
    public static readonly ApiError RedeemCodeNotFound = new(101, 404, "This code does not exist");
    public static readonly ApiError RedeemCodeUsedUp = new(102, 409, "This code has been fully used");
    public static readonly ApiError RedeemCodeAlreadyUsed = new(103, 409, "You have already used this code");
    public static readonly ApiError RedeemCodeExpired = new(104, 410, "This code has expired");

    // Accounts
    public static readonly ApiError EmailTaken = new(201, 409, "This email is already registered");
    public static readonly ApiError UserNameTaken = new(202, 409, "This username is already taken");
    /// <summary>
    /// Shares 401 with InvalidSession, so a client needs the id (203 or 2) to tell a failed sign-in
    /// from a session that is not valid.
    /// </summary>
    public static readonly ApiError InvalidCredentials = new(203, 401, "Invalid email or password");
    /// <summary>
    /// The 7 is plain text, tied to no constant here, so it must change together with the length
    /// check.
    /// </summary>
    public static readonly ApiError PasswordTooShort = new(204, 400, "Password must be at least 7 characters");
    public static readonly ApiError InvalidEmail = new(205, 400, "Invalid email format");
    public static readonly ApiError UserNameRequired = new(206, 400, "Username is required");
    /// <summary>
    /// {0} is a placeholder for the provider's name. Api sends the message as it stands, so the
    /// text has to be filled in first, for example by passing the formatted string to WithMessage.
    /// The next two entries need the same.
    /// </summary>
    public static readonly ApiError ProviderAlreadyLinkedToAccount = new(207, 409, "This account is already linked with {0}");
    public static readonly ApiError ProviderLinkedElsewhere = new(208, 409, "This {0} account is already linked to another account");
    public static readonly ApiError InvalidProviderToken = new(209, 401, "Invalid {0} sign-in");
    public static readonly ApiError EmailNotFound = new(211, 404, "No account is registered with this email");
    public static readonly ApiError InvalidResetToken = new(212, 400, "This password reset link is invalid or has expired");
    public static readonly ApiError WrongOneTimePassword = new(213, 400, "Incorrect one-time password");
    /// <summary>
    /// Answers 400 where InvalidCredentials answers 401, so a client that takes 401 for a lost
    /// session does not react that way to a mistyped current password.
    /// </summary>
    public static readonly ApiError WrongPassword = new(214, 400, "Current password is incorrect");
    public static readonly ApiError PasswordTooLong = new(215, 400, "Password must be at most 128 characters");
    public static readonly ApiError FreshSignInRequired = new(216, 403, "Sign in again with your linked account to set a password");

    // Content, profile and draws
    public static readonly ApiError MediaNotFound = new(301, 404, "Media not found");
    public static readonly ApiError CollectionNotFound = new(302, 404, "Collection not found");
    public static readonly ApiError NotEnoughGems = new(303, 400, "Not enough gems");
    public static readonly ApiError InvalidGachaKey = new(304, 400, "Unknown draw type");
    public static readonly ApiError CollectionEmpty = new(305, 409, "This box has no cards");
    public static readonly ApiError UnknownCampaignCode = new(306, 404, "Unknown free-items code");
    public static readonly ApiError ConfigNotFound = new(307, 404, "Configuration not found");
    public static readonly ApiError AssetNotFound = new(308, 404, "Asset not found");
    public static readonly ApiError MediaNotOwned = new(309, 403, "This card is not in your collection");
    /// <summary>
    /// The length and the allowed characters are only words here; keep them in step with the check
    /// on the header.
    /// </summary>
    public static readonly ApiError IdempotencyKeyInvalid = new(310, 400, "The Idempotency-Key header must be 1 to 64 letters, digits, '-' or '_'");
    public static readonly ApiError IdempotencyKeyReused = new(311, 409, "This Idempotency-Key was already used for a different draw");

    // Purchases
    public static readonly ApiError PurchaseTokenInvalid = new(401, 400, "Invalid or expired purchasing token");
    public static readonly ApiError PurchasePayloadInvalid = new(402, 400, "Purchase payload cannot be read");
    public static readonly ApiError ReceiptInvalid = new(403, 400, "Store receipt is not valid");
    /// <summary>
    /// Ids in this group look like HTTP statuses but are not: this one is id 404 sent with status
    /// 400, while ProductNotFound is id 405 sent with status 404.
    /// </summary>
    public static readonly ApiError ReceiptMismatch = new(404, 400, "Store receipt does not match the purchase");
    public static readonly ApiError ProductNotFound = new(405, 404, "Unknown product");
    public static readonly ApiError TransactionOfOtherUser = new(406, 409, "This store transaction belongs to another account");

    // Sandbox store
    public static readonly ApiError PaymentDeclined = new(451, 402, "Payment declined");
    /// <summary>
    /// Same status as ProductNotFound but a separate id, 452 against 405, so the two stay
    /// distinguishable.
    /// </summary>
    public static readonly ApiError StoreProductNotFound = new(452, 404, "Product unavailable");
    public static readonly ApiError StoreTransactionNotFound = new(453, 404, "Transaction not found");
}
