/*
 * Checks how the sign-in session reacts to scripted server answers. Each test starts an
 * AccountScreen whose stub chooses a reply by request path, waits with Until for a visible sign
 * such as a log line or a recorded request, and calls Settle so that late effects can show before
 * the asserts. StubbedDevice and Server cover the case where replies are ready at once. The last
 * two tests hold replies back in TaskCompletionSource gates, because there the order of answers
 * and user actions is what is being tested.
 */
using System.Net;
using Zorv.Viewer.Account;
using Zorv.Viewer.Tests.Account.Support;

namespace Zorv.Viewer.Tests.Account;

/// <summary>
/// Login, user-information and right-check answers the reference server never gives, from a stub transport: every
/// request is answered here, nothing reaches the network.
/// </summary>
public sealed class LoginAnswerTests
{
    private const string Base = "http://127.0.0.1:9/zorv_viewer";
    /// <summary>
    /// RightCode and RightCount are JSON numbers here, yet the tests compare the resulting fields
    /// with the strings "1" and "3", so the reader has to accept numbers as text.
    /// </summary>
    private const string UserInfo = """[{"UserName":"Kim Fabrics","PhoneNumber":"010-1234-5678","RightCode":1,"RightCount":3,"UserID":"kim"}]""";

    /// <summary>
    /// Starts a device whose requests go through answers first; a null from it hands the request to
    /// RecordingHandler.Fallback. With storedLogin left on, credentials are in the store before the
    /// start, so the login is sent without a click.
    /// </summary>
    private static AccountScreen StubbedDevice(Func<SentRequest, (string Body, HttpStatusCode Status)?> answers, bool storedLogin = true)
    {
        return AccountScreen.Start(Base, prepare: s =>
        {
            if (storedLogin)
            {
                AccountScreen.StoredLogin("kim", "kimsecret1")(s);
            }
        }, handler: h => h.Stub = r =>
        {
            // A var pattern with parentheses deconstructs the value and so fails on null, unlike a
            // plain var; that failure is what leads a null answer to the fallback.
            return answers(r) is var (body, status) ? Task.FromResult(RecordingHandler.Answer(body, status)) : RecordingHandler.Fallback(r);
        });
    }

    /// <summary>
    /// Builds the answers function for StubbedDevice. Paths are matched with Contains because they
    /// carry the base path in front and may carry a query behind. Only the login and the right
    /// check can be given a failing status; user information is answered with OK.
    /// </summary>
    private static Func<SentRequest, (string, HttpStatusCode)?> Server(string login, string rightCheck = "0", string userInfo = UserInfo, HttpStatusCode loginStatus = HttpStatusCode.OK, HttpStatusCode rightStatus = HttpStatusCode.OK) => r =>
        r.PathAndQuery.Contains("/zorv/viewerlogin.jsp", StringComparison.Ordinal) ? (login, loginStatus)
        : r.PathAndQuery.Contains("/zorv/rightcheck.jsp", StringComparison.Ordinal) ? (rightCheck, rightStatus)
        : r.PathAndQuery.Contains("/zorv/getuserinfo.jsp", StringComparison.Ordinal) ? (userInfo, HttpStatusCode.OK)
        : null;

    /// <summary>
    /// The resulting number alone does not tell the rows apart: "0", "17 users" and "" all end at
    /// 0, but only "0" shows a message and drops the credentials. " 17\r\n" shows that surrounding
    /// white space is ignored, while "17 users" shows that a leading number is not enough. "-5" is
    /// kept as the number without any message.
    /// </summary>
    public static TheoryData<string, int, string?, bool> LoginAnswers => new()
    {
        // answer to the start-up login, usernumber afterwards, message phrase, stored credentials kept
        { " 17\r\n", 17, null, true },
        { "0", 0, "CheckID_Password", false },
        { "-1", -1, "DuplicateLogin", false },
        { "-5", -5, null, true },
        { "17 users", 0, null, true },
        { "", 0, null, true },
    };

    /// <summary>
    /// Follows one start-up login per row through number, message, store, buttons and follow-up
    /// requests. The model requests are sorted in descending ordinal order, which puts usernum=17
    /// before usernum=0 however they were sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginAnswers))]
    public async Task Each_login_answer_has_its_own_outcome(string answer, int usernumber, string? phrase, bool storedKept)
    {
        using var device = StubbedDevice(Server(answer));
        // Read before the answer is awaited, so the later comparison is with the ID as it was at
        // the start.
        var storedId = device.Store.GetString(Login.StoredIdKey);

        // The log line is the sign to wait for, since a usernumber of 0 could equally mean that no
        // answer has come yet.
        await device.Until(() => device.LogLines.Any(l => l.StartsWith("WWW Ok!: ", StringComparison.Ordinal)), "the login answer");
        await device.Settle();

        Assert.Equal(usernumber, device.Login.usernumber);
        Assert.Equal(phrase is null ? [] : [device.Phrase(phrase)], device.DialogBodies);
        Assert.Equal(storedKept, device.Store.GetString(Login.StoredIdKey) == storedId);
        // Signed in means 1 or more: -1 and -5 are not zero but must still show the login button.
        var signedIn = usernumber >= 1;
        Assert.Equal(signedIn, device.IsShown(AccountPanels.LogoutButtonName));
        Assert.Equal(!signedIn, device.IsShown(AccountPanels.LoginButtonName));
        // The literal 17 is enough because the single row that signs in answers 17.
        Assert.Equal(signedIn, device.Handler.To("/zorv/getuserinfo.jsp?UserNum=17").Any());
        Assert.Equal(signedIn, device.Handler.To("/zorv/rightcheck.jsp?USERNUM=17").Any());

        // Whatever the start-up login gave, the panel lists models: the member's and the public ones, or the public ones.
        Assert.Equal(signedIn ? ["/zorv/modelcall.jsp?usernum=17", "/zorv/modelcall.jsp?usernum=0"] : ["/zorv/modelcall.jsp?usernum=0"],
            device.Handler.To("/zorv/modelcall.jsp").Select(r => r.PathAndQuery[r.PathAndQuery.IndexOf("/zorv/", StringComparison.Ordinal)..]).Order(StringComparer.Ordinal).Reverse());
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// The body is a valid "17" but the status is 500, so the status has to be looked at before the
    /// body. A failure is no refusal: no dialog appears and the stored ID stays.
    /// </summary>
    [Fact]
    public async Task A_failed_start_up_login_is_logged_and_lists_the_public_models()
    {
        using var device = StubbedDevice(Server("17", loginStatus: HttpStatusCode.InternalServerError));
        var storedId = device.Store.GetString(Login.StoredIdKey);

        await device.Until(() => device.LogLines.Any(l => l.StartsWith("WWW Error: ", StringComparison.Ordinal)), "the error line");
        await device.Settle();

        Assert.Equal(0, device.Login.usernumber);
        Assert.Empty(device.DialogBodies);
        Assert.Equal(storedId, device.Store.GetString(Login.StoredIdKey));
        // Assert.Single both proves that one model request was sent and returns it for the path
        // check.
        Assert.EndsWith("/zorv/modelcall.jsp?usernum=0", Assert.Single(device.Handler.To("/zorv/modelcall.jsp")).PathAndQuery, StringComparison.Ordinal);
        Assert.Empty(device.Handler.To("/zorv/rightcheck.jsp"));
    }

    /// <summary>
    /// The second row shows that key order in the JSON does not matter, that strings are accepted
    /// as well as numbers, and that only the first array element counts. In the third, RightCount
    /// is absent: the first three fields are filled, then reading stops, so userID stays empty
    /// although the answer contains it. A null value stops the reading just as a missing key does.
    /// </summary>
    public static TheoryData<string, string[], string> UserInfoAnswers => new()
    {
        // answer, then userName, phoneNumber, rightCode, rightCount, userID; the ID label
        { UserInfo, ["Kim Fabrics", "010-1234-5678", "1", "3", "kim"], "  kim" },
        { """  [{"UserID":"lee","RightCount":"9","RightCode":"A","PhoneNumber":"02","UserName":"Lee"}, {"UserID":"x"}] """, ["Lee", "02", "A", "9", "lee"], "  lee" },
        // A key missing half-way: what was read before it stays, the label is not set.
        { """[{"UserName":"Kim","PhoneNumber":"010","RightCode":1,"UserID":"kim"}]""", ["Kim", "010", "1", "", ""], "" },
        { """[{"UserName":"Kim","PhoneNumber":null,"RightCode":1,"RightCount":3,"UserID":"kim"}]""", ["Kim", "", "", "", ""], "" },
        { "[]", ["", "", "", "", ""], "" },
        { "<html>error</html>", ["", "", "", "", ""], "" },
        { """{"UserName":"Kim"}""", ["", "", "", "", ""], "" },
    };

    [Theory]
    [MemberData(nameof(UserInfoAnswers))]
    public async Task The_member_details_are_read_in_order_up_to_the_first_missing_key(string answer, string[] details, string label)
    {
        using var device = StubbedDevice(Server("17", userInfo: answer));

        // Both requests are awaited before settling, so that the details have been asked for and
        // can be applied before they are compared.
        await device.Until(() => device.Handler.To("/zorv/getuserinfo.jsp").Any() && device.Handler.To("/zorv/modelcall.jsp").Any(), "user information and models");
        await device.Settle();

        var login = device.Login;
        Assert.Equal(details, new[] { login.userName, login.phoneNumber, login.rightCode, login.rightCount, login.userID });
        Assert.Equal(label, device.Panels.IdPanel.Value);
        // Unreadable details do not undo the login.
        Assert.Equal(17, login.usernumber);
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// White space around the answer is ignored and the rest must be exactly "1"; "11" guards
    /// against a mere prefix test.
    /// </summary>
    [Theory]
    [InlineData("1", HttpStatusCode.OK, true)]
    [InlineData(" 1\n", HttpStatusCode.OK, true)]
    [InlineData("0", HttpStatusCode.OK, false)]
    [InlineData("11", HttpStatusCode.OK, false)]
    [InlineData("", HttpStatusCode.OK, false)]
    // An error page that happens to read "1" is a failed check, not a right.
    [InlineData("1", HttpStatusCode.InternalServerError, false)]
    public async Task Only_a_right_check_answering_1_loads_the_member_main_textiles(string answer, HttpStatusCode status, bool ownCatalog)
    {
        using var device = StubbedDevice(Server("17", rightCheck: answer, rightStatus: status));

        await device.Until(() => device.Handler.To("/zorv/modelcall.jsp").Any(), "the member's models");
        await device.Settle();

        // The closing & ends the company number, so a request for 170, say, would not be taken for
        // 17.
        Assert.Equal(ownCatalog, device.Handler.To("/zorv/textile.jsp?main=1&companynum=17&").Any());
        Assert.Equal(17, device.Login.usernumber);
        Assert.True(device.IsShown(AccountPanels.LogoutButtonName));
    }

    /// <summary>
    /// Two logins overlap and are answered in the order they were sent. Credentials read from
    /// shared state or from the fields when an answer arrives would store lee's for kim's answer.
    /// </summary>
    [Fact]
    public async Task Each_login_answer_stores_the_credentials_of_its_own_request()
    {
        // The automatic login for "kim" is still in flight when "lee" signs in from the panel; both succeed.
        var gates = new Dictionary<string, TaskCompletionSource<HttpResponseMessage>>
        {
            ["kim"] = new(TaskCreationOptions.RunContinuationsAsynchronously),
            ["lee"] = new(TaskCreationOptions.RunContinuationsAsynchronously),
        };
        // Each login waits at the gate of the ID in its form, which is sent in plain text; an ID
        // without a gate would throw here.
        using var device = AccountScreen.Start(Base, prepare: AccountScreen.StoredLogin("kim", "kimsecret1"), handler: h => h.Stub = r =>
            r.PathAndQuery.Contains("/zorv/viewerlogin.jsp", StringComparison.Ordinal) ? gates[r.Form["ID"]].Task
            : r.PathAndQuery.Contains("/zorv/rightcheck.jsp", StringComparison.Ordinal) ? Task.FromResult(RecordingHandler.Answer("0"))
            : RecordingHandler.Fallback(r));
        await device.Until(() => device.Handler.To("/zorv/viewerlogin.jsp").Any(), "the automatic login");
        device.Click(AccountPanels.LoginButtonName);
        device.TypeInto(AccountPanels.IdFieldName, "lee");
        device.TypeInto(AccountPanels.PwFieldName, "leesecret1");
        device.Click(AccountPanels.SignInButtonName);
        await device.Until(() => device.Handler.To("/zorv/viewerlogin.jsp").Count() == 2, "the second login");
        // Keeps the enciphered password of each request by ID, to compare with the store after
        // each answer.
        var sentPw = device.Handler.To("/zorv/viewerlogin.jsp").ToDictionary(r => r.Form["ID"], r => r.Form["PW"]);

        foreach (var (id, number) in new[] { ("kim", "17"), ("lee", "18") })
        {
            gates[id].SetResult(RecordingHandler.Answer(number));
            // Waiting for the number and its model request together shows that this particular
            // answer has been processed, not the one before.
            await device.Until(() => device.Login.usernumber == int.Parse(number, System.Globalization.CultureInfo.InvariantCulture) && device.Handler.To("/zorv/modelcall.jsp?usernum=" + number).Any(), id + "'s answer");
            await device.Settle(5);

            // The ID is deciphered for the comparison, while the password must be stored in the
            // very form in which it was sent.
            Assert.Equal(id, Assets.USecurity.AESPassword.Decrypt(device.Store.GetString(Login.StoredIdKey), AccountServer.Key));
            Assert.Equal(sentPw[id], device.Store.GetString(Login.StoredPwKey));
        }

        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Signing out while the member details are still on their way must not let them fill the
    /// fields again.
    /// </summary>
    [Fact]
    public async Task A_user_information_answer_that_arrives_after_the_sign_out_is_dropped()
    {
        // Continuations run asynchronously, so SetResult does not run the waiting code inside the
        // test's own call.
        var userInfo = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var device = AccountScreen.Start(Base, prepare: AccountScreen.StoredLogin("kim", "kimsecret1"), handler: h => h.Stub = r =>
            r.PathAndQuery.Contains("/zorv/viewerlogin.jsp", StringComparison.Ordinal) ? Task.FromResult(RecordingHandler.Answer("17"))
            : r.PathAndQuery.Contains("/zorv/getuserinfo.jsp", StringComparison.Ordinal) ? userInfo.Task
            : r.PathAndQuery.Contains("/zorv/rightcheck.jsp", StringComparison.Ordinal) ? Task.FromResult(RecordingHandler.Answer("0"))
            : RecordingHandler.Fallback(r));
        // The member's model request shows that the login has been answered while the details are
        // still held back.
        await device.Until(() => device.Handler.To("/zorv/modelcall.jsp?usernum=17").Any(), "the sign-in");

        // The sign-out has to come before the gate opens; the other way round the details would be
        // applied first and then cleared, and nothing would be proved.
        device.Login.LogoutClick();
        userInfo.SetResult(RecordingHandler.Answer(UserInfo));
        await device.Settle();

        var login = device.Login;
        Assert.Equal(["", "", "", "", ""], new[] { login.userName, login.phoneNumber, login.rightCode, login.rightCount, login.userID });
        Assert.Equal(string.Empty, device.Panels.IdPanel.Value);
        Assert.Equal(0, login.usernumber);
        device.Host.ThrowIfFaulted();
    }
}
