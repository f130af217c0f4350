/*
 * Checks how BaseWSResponse and the result classes built on it turn a body text into a response,
 * with no server or runtime involved. ParseFromJsonString reads the common envelope, where the
 * success flag decides what else counts: on failure the error record is used, on success the
 * "data" object and the list of errors. Loosely typed values are converted where possible, while a
 * body of the wrong shape throws XJsonFormatException. ErrorsString then gives one text, taking
 * the error record before the list.
 */
using Zentra.App.Service;

namespace Zentra.App.Tests.Service;

/// <summary>The envelope as a body text becomes a response, and the forms of the error text.</summary>
public sealed class BaseWSResponseTests
{
    /// <summary>
    /// The rows fix some less obvious rules. A missing or empty success flag means failure, yet the
    /// number 0 reads as true. A failure without an error record still gets an APIError with zeros
    /// and an empty message, and its errors list does not show in the text. Values are converted,
    /// so id "12" becomes 12, message 7 becomes "7" and 404.0 becomes 404. On success the list
    /// items are joined as JSON text with no separator, so ["a","b"] gives "a""b" with the quotes
    /// kept.
    /// </summary>
    public static TheoryData<string, bool, int?, int?, string?, string> Envelopes => new()
    {
        // body, success, errorID, httpStatus, message (null: no error record), ErrorsString()
        { """{"success":true,"data":{}}""", true, null, null, null, "" },
        { """{"success":true,"errors":["a","b"]}""", true, null, null, null, "\"a\"\"b\"" },
        { """{"success":true,"error":{"id":3,"message":"ignored"}}""", true, null, null, null, "" },
        { """{"success":false}""", false, 0, 0, "", "" },
        { """{"success":false,"errors":["a","b"],"error":{"id":5,"message":"m","httpStatus":400}}""", false, 5, 400, "m", "m" },
        { """{"success":false,"errors":["a","b"]}""", false, 0, 0, "", "" },
        { """{"success":false,"error":{"id":"12","message":7,"httpStatus":404.0}}""", false, 12, 404, "7", "7" },
        { """{"success":false,"error":{}}""", false, 0, 0, "", "" },
        { """{"success":"true"}""", true, null, null, null, "" },
        { """{"success":"FALSE"}""", false, 0, 0, "", "" },
        { """{"success":0}""", true, null, null, null, "" },
        { """{"success":""}""", false, 0, 0, "", "" },
        { """{"data":{}}""", false, 0, 0, "", "" },
        { """{"success":true,"errors":[{"k":1},2,null]}""", true, null, null, null, "{\"k\":1}2null" },
        { """{"success":true,"errors":"not an array"}""", true, null, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void EnvelopeIsReadByTheReadingRules(string body, bool success, int? errorID, int? httpStatus, string? message, string errorsString)
    {
        var response = new BaseWSResponse();
        response.ParseFromJsonString(body);

        Assert.Equal(success, response.Success());
        Assert.Equal(body, response.RawResult());
        Assert.False(response.IsNetworkError());
        Assert.Equal(errorsString, response.ErrorsString());
        // A null message in the row means that no APIError may exist at all, while an empty
        // message means a record whose text is empty.
        if (message is null)
        {
            Assert.Null(response.APIError());
        }
        else
        {
            var error = Assert.IsType<APIError>(response.APIError());
            // The casts to int? are there because the row's numbers are nullable, so both tuples
            // have the same type.
            Assert.Equal((errorID, httpStatus, message), ((int?)error.errorID, (int?)error.httpStatus, error.message));
        }
    }

    [Fact]
    public void ErrorItemsKeepTheirJsonTextWithQuotes()
    {
        var response = new BaseWSResponse();
        response.ParseFromJsonString("""{"success":false,"errors":["abc","x\"y"]}""");
        Assert.Equal(["\"abc\"", "\"x\\\"y\""], response.Errors()!);
        // Three letters and two quote marks: the item is the JSON text, not the decoded string, so
        // callers that show it see the quotes.
        Assert.Equal(5, response.Errors()![0].Length);
    }

    /// <summary>
    /// An empty body is not an error here: parsing leaves the object untouched, so RawResult stays
    /// null and success stays false. After a real body RawResult holds that body.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyBodyLeavesTheResponseAsConstructed(string? body)
    {
        var response = new BaseWSResponse();
        response.ParseFromJsonString(body);
        Assert.False(response.Success());
        Assert.Null(response.APIError());
        Assert.Null(response.RawResult());
        Assert.Equal("", response.ErrorsString());
    }

    /// <summary>
    /// On a failure body, "error" must be an object if it is present: null, a string and an array
    /// all throw, although leaving it out or sending {} is accepted. The root must be an object
    /// too.
    /// </summary>
    [Theory]
    [InlineData("""{"success":false,"error":null}""")]
    [InlineData("""{"success":false,"error":"boom"}""")]
    [InlineData("""{"success":false,"error":[1]}""")]
    [InlineData("""[{"success":true}]""")]
    [InlineData("\"text\"")]
    [InlineData("<html>oops</html>")]
    public void UnusableBodiesFail(string body) =>
        Assert.Throws<XJsonFormatException>(() => new BaseWSResponse().ParseFromJsonString(body));

    /// <summary>
    /// When both are set, the record decides even if its message is null: the text is then empty
    /// and does not fall back to the list. The list is used only when there is no record.
    /// </summary>
    [Fact]
    public void ErrorTextPrefersTheErrorRecordEvenWhenItsMessageIsAbsent()
    {
        var response = new BaseWSResponse { apiError = new APIError(404, 0, null), errors = ["HTTP/1.1 404 Not Found"] };
        Assert.Equal("", response.ErrorsString());
        Assert.Equal("", new BaseWSResponse().ErrorsString());
        Assert.Equal("ab", new BaseWSResponse { errors = ["a", "b"] }.ErrorsString());
    }

    [Fact]
    public void ResponseClassesReadDataOnlyOnSuccess()
    {
        var ok = new LoginResult();
        ok.ParseFromJsonString("""{"success":true,"data":{"sessionToken":"t1","user":{"name":"N","username":"u","email":"e@x","id":"9"}}}""");
        Assert.Equal("t1", ok.sessionToken);
        // The id stays empty although the body has "9", so only name, username and email are taken
        // from the user object.
        Assert.Equal(("N", "u", "e@x", ""), (ok.user.name, ok.user.username, ok.user.email, ok.user.id));

        // A missing token stays null, but the user object is still there with empty strings, so
        // callers may read its fields without a null check.
        var noToken = new LoginResult();
        noToken.ParseFromJsonString("""{"success":true,"data":{}}""");
        Assert.Null(noToken.sessionToken);
        Assert.Equal(("", "", ""), (noToken.user.name, noToken.user.username, noToken.user.email));

        var failed = new LoginResult();
        // The token is present in the body but not read, because success is false.
        failed.ParseFromJsonString("""{"success":false,"data":{"sessionToken":"t1"},"error":{"id":1,"message":"no"}}""");
        Assert.Null(failed.sessionToken);

        var signUp = new SignUpResult();
        // A null "data" is accepted and gives an empty user. The same object is then parsed again
        // and takes the new values.
        signUp.ParseFromJsonString("""{"success":true,"data":null}""");
        Assert.Equal("", signUp.user.email);
        signUp.ParseFromJsonString("""{"success":true,"data":{"email":"a@b","name":"A"}}""");
        Assert.Equal(("a@b", "A"), (signUp.user.email, signUp.user.name));

        var link = new LinkingAccountResult();
        link.ParseFromJsonString("""{"success":true,"data":{"sessionToken":"s","rewardStar":"3"}}""");
        Assert.Equal(("s", 3), (link.sessionToken, link.rewardStar));

        var check = new LoginHelperAPI.CheckPellixLinkedResponse();
        // The property is filled from the key "linked"; the key that shares the property's name is
        // set to the opposite value here to prove that it is not read.
        check.ParseFromJsonString("""{"success":true,"data":{"linked":true,"alreadyLinked":false}}""");
        Assert.True(check.alreadyLinked);

        var validate = new ValidateSessionResult();
        // The string "false" must convert to false; a test for mere presence would make it true.
        validate.ParseFromJsonString("""{"success":true,"data":{"valid":"false","reason":"expired"}}""");
        Assert.Equal((false, "expired"), (validate.valid, validate.reason));

        var version = new AppConfig.AppConfigResponse();
        // The key is "verified", without the prefix of the property, and the number 1 counts as
        // true.
        version.ParseFromJsonString("""{"success":true,"data":{"verified":1}}""");
        Assert.True(version.isVerified);
    }

    /// <summary>
    /// A string in "data" throws even though success is true, whereas null and an empty object are
    /// accepted.
    /// </summary>
    [Fact]
    public void DataThatIsNotAnObjectMakesASuccessBodyUnusable() =>
        Assert.Throws<XJsonFormatException>(() => new LoginResult().ParseFromJsonString("""{"success":true,"data":"x"}"""));
}
