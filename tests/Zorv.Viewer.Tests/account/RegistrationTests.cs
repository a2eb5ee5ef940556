/*
 * Follows a new member through the agreement panel, the ID check and the registration. Tests of
 * the ordinary course use the shared reference server and can ask its Admin whether a member
 * really exists; tests of odd or late answers stub the ID check and the registration, often behind
 * gates that fix their order. OpenJoinPanel, Fill and CheckIdAsync do the common preparation, and
 * Fill must come before CheckIdAsync because changing the ID afterwards makes the check void. An
 * ID check and a registration are separate requests, and many tests turn on keeping their answers
 * apart.
 */
using System.Net;
using Assets.USecurity;
using Zorv.Engine.UI;
using Zorv.Viewer.Account;
using Zorv.Viewer.Tests.Account.Support;

namespace Zorv.Viewer.Tests.Account;

/// <summary>The terms and registration panels against the reference server.</summary>
public sealed class RegistrationTests(AccountServer server) : IClassFixture<AccountServer>
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, while the server and
    /// its members live on in the fixture; a counter per instance would hand out the same IDs
    /// again.
    /// </summary>
    private static int idCount;

    /// <summary>
    /// Gives joiner1, joiner2 and so on: letters and digits only, within the length limits, so such
    /// an ID passes the local tests.
    /// </summary>
    private static string NewId() => "joiner" + Interlocked.Increment(ref idCount);

    /// <summary>
    /// Activates the registration panel directly, without login panel and agreements, and runs a
    /// frame before the test uses it.
    /// </summary>
    private static AccountScreen OpenJoinPanel(string baseAddress, Action<RecordingHandler>? handler = null)
    {
        var device = AccountScreen.Start(baseAddress, handler: handler);
        device.Panels.JoinPanel.SetActive(true);
        device.Host.Step();
        return device;
    }

    /// <summary>
    /// Sets the texts directly instead of typing them. An ID filled in here counts as unchecked
    /// until the check button has been clicked.
    /// </summary>
    private static void Fill(AccountScreen device, string id, string pw, string pw2, string name, string phone)
    {
        device.Panels.JoinIdField.Text = id;
        device.Panels.JoinPwField.Text = pw;
        device.Panels.JoinPw2Field.Text = pw2;
        device.Panels.JoinNameField.Text = name;
        device.Panels.JoinPhoneField.Text = phone;
    }

    /// <summary>
    /// Clicks the check and waits for its text. The phrase must not be on show already, or the wait
    /// proves nothing.
    /// </summary>
    private static async Task CheckIdAsync(AccountScreen device, string expectedPhrase)
    {
        device.Click(AccountPanels.IdCheckButtonName);
        await device.Until(() => device.Panels.ExistText.Value == device.Phrase(expectedPhrase), "the ID check's answer " + expectedPhrase);
    }

    /// <summary>
    /// The one test that goes the whole way by clicks and typing, from the login panel through both
    /// agreements and the registration to the first login.
    /// </summary>
    [Fact]
    public async Task A_member_registers_through_the_terms_and_registration_panels_and_then_signs_in()
    {
        var id = NewId();
        const string password = "Join2026pass";
        using var device = AccountScreen.Start(server.BaseAddress);

        device.Click(AccountPanels.LoginButtonName);
        device.Click(AccountPanels.JoinStartButtonName);
        Assert.True(device.IsShown(AccountPanels.ProvisionPanelName));
        Assert.False(device.IsShown(AccountPanels.LoginPanelName));
        Assert.False(device.Panels.NextButton.Interactable);
        device.Click(AccountPanels.Toggle1Name);
        device.Click(AccountPanels.Toggle2Name);
        Assert.True(device.Panels.NextButton.Interactable);
        device.Click(AccountPanels.NextButtonName);
        Assert.True(device.IsShown(AccountPanels.JoinPanelName));

        device.TypeInto(AccountPanels.JoinIdFieldName, id);
        // The check comes after the ID has been typed, as a later edit would make it void.
        await CheckIdAsync(device, "UseID");
        device.TypeInto(AccountPanels.JoinPwFieldName, password);
        device.TypeInto(AccountPanels.JoinPw2FieldName, password);
        device.TypeInto(AccountPanels.JoinNameFieldName, "New Member Ltd");
        device.TypeInto(AccountPanels.JoinPhoneFieldName, "010-2222-3333");
        device.Click(AccountPanels.JoinButtonName);
        // The message is what shows that the registration has been answered; the panel and field
        // asserts below depend on that.
        await device.Until(() => device.DialogBodies.Contains(device.Phrase("LoginInformation")), "the registration");

        Assert.False(device.IsShown(AccountPanels.JoinPanelName));
        // The fields are emptied, but the text of the last ID check remains.
        Assert.Equal(device.Phrase("UseID"), device.Panels.ExistText.Value);
        Assert.All(new[] { device.Panels.JoinIdField, device.Panels.JoinPwField, device.Panels.JoinPw2Field, device.Panels.JoinNameField, device.Panels.JoinPhoneField },
            f => Assert.Equal(string.Empty, f.Text));
        var join = Assert.Single(device.Handler.To("/zorv/join.jsp"));
        Assert.Equal(AESPassword.Encrypt(password, AccountServer.Key), join.Form["PW"]);
        Assert.Equal(("New Member Ltd", "010-2222-3333"), (join.Form["NAME"], join.Form["PHONE"]));
        // Asks the server itself, which proves that the member exists and gives the number that
        // the login below must return.
        var number = await server.Server.Admin.FindMemberNumberAsync(id);
        Assert.NotNull(number);

        // The login panel waits behind the message with the new ID filled in; the password field takes the keyboard.
        device.CloseDialog();
        Assert.True(device.IsShown(AccountPanels.LoginPanelName));
        Assert.Equal(id, device.Panels.IdField.Text);
        Assert.True(device.Panels.PwField.IsFocused);
        // Only the password is typed: the ID is already filled in, and the keys go to the focused
        // field.
        device.Host.Input.Type(password);
        device.Host.Step();
        device.Host.Input.PressKey(Engine.Input.Key.Enter);
        device.Host.Step();
        await device.Until(() => device.Login.usernumber == number, "the new member's login");

        Assert.DoesNotContain(device.LogLines, l => l.Contains(password, StringComparison.Ordinal) || l.Contains(join.Form["PW"], StringComparison.Ordinal));
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// All four combinations of the two agreements; each one alone must leave the button unusable.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void The_next_button_is_usable_only_while_both_agreements_are_on(bool first, bool second, bool usable)
    {
        // Nothing listens on this address: the catalogs' network notice goes to the recorder, not a modal dialog that
        // would take the clicks below as soon as the refused connection is reported.
        using var device = AccountScreen.Start("http://127.0.0.1:9/zorv_viewer", prepare: s => s.Native.Dialogs = s.Doubles!.Dialogs);
        // Opens the agreement panel directly for the first half; the second half reaches it from
        // the login panel, where the reset is expected.
        device.Panels.ProvisionPanel.SetActive(true);
        device.Host.Step();

        if (first)
        {
            device.Click(AccountPanels.Toggle1Name);
        }

        if (second)
        {
            device.Click(AccountPanels.Toggle2Name);
        }

        // Read straight after the clicks, so the button has to follow the agreements at once.
        Assert.Equal(usable, device.Panels.NextButton.Interactable);

        // The terms start again from nothing each time the panel is opened from the login panel.
        device.Panels.ProvisionPanel.SetActive(false);
        // Opening by way of the login panel is the step that must reset the agreements; in the
        // (true, true, true) row both were on a moment ago.
        device.Click(AccountPanels.LoginButtonName);
        device.Click(AccountPanels.JoinStartButtonName);
        Assert.False(device.Panels.Toggle1.IsOn || device.Panels.Toggle2.IsOn);
        Assert.False(device.Panels.NextButton.Interactable);
        // A click on the unusable button must have no effect, so the registration panel stays
        // hidden.
        device.Click(AccountPanels.NextButtonName);
        Assert.False(device.IsShown(AccountPanels.JoinPanelName));
    }

    /// <summary>
    /// Length is tested before characters: "ab" has two and gets the count message, while "ab&amp;"
    /// has three and fails by its last character. Letters outside plain English, such as é and 한,
    /// are refused as well.
    /// </summary>
    [Theory]
    // The ID field lets only letters and digits through; these reach the check when the field is not restricted.
    [InlineData("ab", "CheckIDCount")]
    [InlineData("", "CheckIDCount")]
    [InlineData("ab c", "CheckCorrectionID")]
    [InlineData("a b", "CheckCorrectionID")]
    [InlineData("abcé", "CheckCorrectionID")]
    [InlineData("abc한", "CheckCorrectionID")]
    [InlineData("ab&", "CheckCorrectionID")]
    public async Task The_ID_check_refuses_short_and_foreign_IDs_without_asking_the_server(string id, string phrase)
    {
        using var device = OpenJoinPanel(server.BaseAddress);
        // Lifts the field's own filter so that the forbidden characters reach the check.
        device.Panels.JoinIdField.ContentType = InputContentType.Standard;
        device.Panels.JoinIdField.Text = id;

        device.Click(AccountPanels.IdCheckButtonName);
        // Leaves time for a request that should not have been sent.
        await device.Settle(5);

        Assert.Equal(device.Phrase(phrase), device.Panels.ExistText.Value);
        Assert.Empty(device.Handler.To("/zorv/idcheck.jsp"));

        // Refused locally, the ID does not count as checked.
        Fill(device, id.Length >= 3 ? id : "abc", "password1", "password1", "Kim", "0101234567");
        // Any message will do here: IDs under three characters were replaced by "abc", so the
        // reason for the refusal differs between rows. What counts is that nothing is sent.
        device.Click(AccountPanels.JoinButtonName);
        Assert.NotEmpty(device.DialogBodies);
        Assert.Empty(device.Handler.To("/zorv/join.jsp"));
    }

    /// <summary>
    /// Rows mark the limits from both sides: passwords of 7 and 16 characters are refused, 8 and 15
    /// accepted; a name of 51 is refused, 50 accepted; a phone of 9 is refused, 10 accepted. Phone
    /// digits are counted apart from separators: "0-0-0-0-0-0" has 11 characters but only 6 digits
    /// and is refused, while "(010) 1234-5678" with 11 digits passes. The row with every field
    /// empty shows that the ID is tested first.
    /// </summary>
    public static TheoryData<string, string, string, string, string, bool, string> Refusals => new()
    {
        // id ("*" = a fresh free ID), password, again, name, phone, ID checked first, phrase
        { "ab", "password1", "password1", "Kim", "0101234567", false, "CheckIDCount" },
        { "", "", "", "", "", false, "CheckIDCount" },
        { "*", "pass567", "pass567", "Kim", "0101234567", true, "CheckPWCount" },
        { "*", "pass5678901234x6", "pass5678901234x6", "Kim", "0101234567", true, "CheckPWCount" },
        { "*", "", "", "Kim", "0101234567", true, "CheckPWCount" },
        { "*", "password1", "password2", "Kim", "0101234567", true, "CheckPWSame" },
        { "*", "password1", "Password1", "Kim", "0101234567", true, "CheckPWSame" },
        { "*", "password1", "password1", "", "0101234567", true, "CheckName" },
        { "*", "password1", "password1", "Kim", "010123456", true, "CheckNumber" },
        { "*", "password1", "password1", "Kim", "", true, "CheckNumber" },
        { "*", "password1", "password1", "Kim", "0101234567", false, "CheckDuplicateID" },
        // The server's own rules, checked before anything is sent: ID length, name length, phone characters and digits.
        { "abcdefghij0123456789x", "password1", "password1", "Kim", "0101234567", false, "CheckIDCount" },
        { "*", "password1", "password1", new string('n', 51), "0101234567", true, "CheckName" },
        { "*", "password1", "password1", "   ", "0101234567", true, "CheckName" },
        { "*", "password1", "password1", "Kim", "010-1234-567x", true, "CheckNumber" },
        { "*", "password1", "password1", "Kim", "0-0-0-0-0-0", true, "CheckNumber" },
        { "*", "password1", "password1", "Kim", "010 1234 5678 9012 34", true, "CheckNumber" },
        { "*", "password1", "password1", new string('n', 50), "(010) 1234-5678", true, "LoginInformation" },
        // Passing every test: 8 and 15 units, 10-unit phone.
        { "*", "pass5678", "pass5678", "Kim", "0101234567", true, "LoginInformation" },
        { "*", "pass56789012345", "pass56789012345", "Kim", "0101234567", true, "LoginInformation" },
    };

    /// <summary>
    /// One click per row, with one message expected. "LoginInformation" is the phrase of a
    /// completed registration, so the asserts use it to tell success from refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Registration_checks_its_fields_in_order_and_sends_only_when_all_pass(
        string id, string pw, string pw2, string name, string phone, bool checkFirst, string phrase)
    {
        using var device = OpenJoinPanel(server.BaseAddress);
        // The fresh ID is made here, in the running test, so that a "*" row never meets an ID
        // registered by another.
        id = id == "*" ? NewId() : id;
        Fill(device, id, pw, pw2, name, phone);
        if (checkFirst)
        {
            // Comes after Fill, so the checked ID is the one that is sent; rows without the check
            // keep the ID unchecked on purpose.
            await CheckIdAsync(device, "UseID");
        }

        device.Click(AccountPanels.JoinButtonName);
        // Only a completed registration has a server answer to wait for.
        if (phrase == "LoginInformation")
        {
            await device.Until(() => device.DialogBodies.Count > 0, "the registration");
            Assert.NotNull(await server.Server.Admin.FindMemberNumberAsync(id));
        }

        // Settles in both cases, so that a second message or an unwanted request would be noticed.
        await device.Settle(5);
        // The exact list proves that checking stops at the first field that fails.
        Assert.Equal([device.Phrase(phrase)], device.DialogBodies);
        Assert.Equal(phrase == "LoginInformation", device.Handler.To("/zorv/join.jsp").Any());
        Assert.Equal(phrase != "LoginInformation", device.IsShown(AccountPanels.JoinPanelName));
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Two ways for an ID to lack a valid check: the server said it was taken, or it was changed
    /// after being found free. Both end in the same message.
    /// </summary>
    [Fact]
    public async Task A_taken_ID_or_an_ID_edited_after_its_check_cannot_be_registered()
    {
        var member = await server.NewMemberAsync();
        using var device = OpenJoinPanel(server.BaseAddress);

        Fill(device, member.Id, "password1", "password1", "Kim", "0101234567");
        // The answer is awaited, so the refusal below rests on it and not on a check still under
        // way.
        await CheckIdAsync(device, "ExistID");
        device.Click(AccountPanels.JoinButtonName);
        Assert.Equal(device.Phrase("CheckDuplicateID"), device.DialogBodies[^1]);
        // The message is closed first, since an open modal dialog would take the clicks that
        // follow.
        device.CloseDialog();

        var free = NewId();
        device.Panels.JoinIdField.Text = free;
        await CheckIdAsync(device, "UseID");
        // A single added character is enough: the check holds only for the exact ID that was asked
        // about.
        device.Panels.JoinIdField.Text = free + "x";
        device.Click(AccountPanels.JoinButtonName);
        Assert.Equal(device.Phrase("CheckDuplicateID"), device.DialogBodies[^1]);

        // Covers both attempts, as the record holds everything since the start.
        Assert.Empty(device.Handler.To("/zorv/join.jsp"));
    }

    /// <summary>
    /// Only "0" and "1" put a text beside the ID. Any other answer shows nothing, and the
    /// registration may still be sent; the decision then lies with the server's answer to it.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("")]
    [InlineData("<html>busy</html>")]
    public async Task An_ID_check_answer_other_than_0_or_1_leaves_the_ID_counted_as_checked(string answer)
    {
        using var device = OpenJoinPanel("http://127.0.0.1:9/zorv_viewer", h => h.Stub = r =>
            r.PathAndQuery.Contains("/zorv/idcheck.jsp", StringComparison.Ordinal) ? Task.FromResult(RecordingHandler.Answer(answer))
            : r.PathAndQuery.Contains("/zorv/join.jsp", StringComparison.Ordinal) ? Task.FromResult(RecordingHandler.Answer("1"))
            : RecordingHandler.Fallback(r));
        Fill(device, "someone", "password1", "password1", "Kim", "0101234567");

        device.Click(AccountPanels.IdCheckButtonName);
        // The log line is awaited because the text stays empty, which gives nothing else to wait
        // for.
        await device.Until(() => device.LogLines.Any(l => l.StartsWith("WWW Ok!: ", StringComparison.Ordinal)), "the ID check's answer");
        Assert.Equal(string.Empty, device.Panels.ExistText.Value);

        device.Click(AccountPanels.JoinButtonName);
        await device.Until(() => device.DialogBodies.Count > 0, "the registration");
        // Completing the registration shows that the ID still counted as checked.
        Assert.Equal([device.Phrase("LoginInformation")], device.DialogBodies);
    }

    /// <summary>
    /// Each pair of rows has the same answers in both orders, because the outcome must not depend
    /// on which request is answered first.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, bool, bool> Races => new()
    {
        // ID check's answer, registration's status, ID check answers first, registration completed
        { "0", HttpStatusCode.OK, true, true },
        { "0", HttpStatusCode.OK, false, true },
        // Taken after all: the registration fails, and the ID check's "1" must not read as a completed registration.
        { "1", HttpStatusCode.Conflict, true, false },
        { "1", HttpStatusCode.Conflict, false, false },
    };

    /// <summary>
    /// Both requests are in flight together: clicking the check is enough for the ID to count as
    /// checked until an answer says otherwise, so the registration can leave before the check is
    /// answered. The two answers may look alike, and each has to be handled by its own request.
    /// </summary>
    [Theory]
    [MemberData(nameof(Races))]
    public async Task A_registration_sent_before_its_ID_check_answers_is_completed_only_by_its_own_answer(
        string checkAnswer, HttpStatusCode joinStatus, bool checkFirst, bool completed)
    {
        // Two gates, so that the test alone decides when each answer arrives.
        var check = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        var join = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var device = OpenJoinPanel("http://127.0.0.1:9/zorv_viewer", h => h.Stub = r =>
            r.PathAndQuery.Contains("/zorv/idcheck.jsp", StringComparison.Ordinal) ? check.Task
            : r.PathAndQuery.Contains("/zorv/join.jsp", StringComparison.Ordinal) ? join.Task
            : RecordingHandler.Fallback(r));
        Fill(device, "racer1", "password1", "password1", "Kim", "0101234567");

        device.Click(AccountPanels.IdCheckButtonName);
        // Clicked without waiting for the check, which creates the overlap.
        device.Click(AccountPanels.JoinButtonName);
        // Neither gate is opened until both requests have been seen; otherwise the answers might
        // not overlap at all.
        await device.Until(() => device.Handler.To("/zorv/join.jsp").Any() && device.Handler.To("/zorv/idcheck.jsp").Any(), "both requests");

        // Puts gates and answers into the row's order. The registration's body follows its status:
        // "1" with OK, "0" with Conflict.
        var (firstGate, firstAnswer, secondGate, secondAnswer) = checkFirst
            ? (check, RecordingHandler.Answer(checkAnswer), join, RecordingHandler.Answer(joinStatus == HttpStatusCode.OK ? "1" : "0", joinStatus))
            : (join, RecordingHandler.Answer(joinStatus == HttpStatusCode.OK ? "1" : "0", joinStatus), check, RecordingHandler.Answer(checkAnswer));
        firstGate.SetResult(firstAnswer);
        // Lets the first answer take full effect before the second is released.
        await device.Settle();
        // There is something to assert here only when the check came first; in the other order the
        // registration has already been decided.
        if (checkFirst)
        {
            // The ID check's answer alone never completes the registration.
            Assert.Empty(device.DialogBodies);
            Assert.True(device.IsShown(AccountPanels.JoinPanelName));
        }

        secondGate.SetResult(secondAnswer);
        await device.Settle();

        // A refused registration says what to change; it never reads as completed.
        Assert.Equal([device.Phrase(completed ? "LoginInformation" : MemberJoin.RefusedPhrase)], device.DialogBodies);
        Assert.Equal(!completed, device.IsShown(AccountPanels.JoinPanelName));
        // A completed registration empties the field, while a refused one keeps the ID for
        // correction.
        Assert.Equal(completed ? string.Empty : "racer1", device.Panels.JoinIdField.Text);
        if (!completed)
        {
            // The ID is shown as taken in both orders, whether the check or the refused
            // registration is answered last.
            Assert.Equal(device.Phrase("ExistID"), device.Panels.ExistText.Value);
            Assert.Contains(device.LogLines, l => l.StartsWith("WWW Error: ", StringComparison.Ordinal));
        }

        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// The answer to a check belongs to the ID it was asked for; arriving late, it may change
    /// neither the text nor the checked state of the ID now in the field.
    /// </summary>
    [Fact]
    public async Task A_late_answer_for_an_earlier_ID_says_nothing_about_the_ID_checked_last()
    {
        var first = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The arm for takenid has to stand before the general ID check arm, which would otherwise
        // answer it at once. The registration is answered "0" and still counts as completed below,
        // so that body is no refusal.
        using var device = OpenJoinPanel("http://127.0.0.1:9/zorv_viewer", h => h.Stub = r =>
            r.PathAndQuery.EndsWith("ID=takenid", StringComparison.Ordinal) ? first.Task
            : r.PathAndQuery.Contains("/zorv/idcheck.jsp", StringComparison.Ordinal) || r.PathAndQuery.Contains("/zorv/join.jsp", StringComparison.Ordinal) ? Task.FromResult(RecordingHandler.Answer("0"))
            : RecordingHandler.Fallback(r));
        Fill(device, "takenid", "password1", "password1", "Kim", "0101234567");
        device.Click(AccountPanels.IdCheckButtonName);
        // Changing the ID while its check is still open makes that check outdated.
        device.Panels.JoinIdField.Text = "freeid";
        await CheckIdAsync(device, "UseID");

        // Says that the earlier ID is taken, after the later one has been found free.
        first.SetResult(RecordingHandler.Answer("1"));
        await device.Settle();

        Assert.Equal(device.Phrase("UseID"), device.Panels.ExistText.Value);
        // The registration goes through only if the late "1" has not marked the current ID as
        // taken.
        device.Click(AccountPanels.JoinButtonName);
        await device.Until(() => device.DialogBodies.Count > 0, "the registration");
        Assert.Equal([device.Phrase("LoginInformation")], device.DialogBodies);
    }

    /// <summary>
    /// The ID is free when checked and taken when registered, a gap the local tests cannot close,
    /// so the server's refusal has to be shown to the user.
    /// </summary>
    [Fact]
    public async Task A_registration_the_server_refuses_says_what_to_change_and_keeps_the_panel()
    {
        using var device = OpenJoinPanel(server.BaseAddress);
        var id = NewId();
        Fill(device, id, "password1", "password1", "Kim", "0101234567");
        await CheckIdAsync(device, "UseID");

        // Taken between the check and the registration: the server answers 409.
        await server.Server.Admin.AddMemberAsync(id, "password2", "Other", "0109876543");
        // The local check still counts as passed, so the request is sent and the server decides.
        device.Click(AccountPanels.JoinButtonName);
        await device.Until(() => device.DialogBodies.Count > 0, "the refusal");
        await device.Settle(5);

        // The refusal has its own phrase, different from the network message that a failed
        // connection gives.
        Assert.Equal([device.Phrase(MemberJoin.RefusedPhrase)], device.DialogBodies);
        Assert.Contains(device.LogLines, l => l.StartsWith("WWW Error: HTTP/1.1 409", StringComparison.Ordinal));
        Assert.True(device.IsShown(AccountPanels.JoinPanelName));
        // The fields stay filled, so the user needs to change only the ID.
        Assert.Equal(id, device.Panels.JoinIdField.Text);
        Assert.Equal("Kim", device.Panels.JoinNameField.Text);
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// A registration that gets no answer is treated differently from a refused one: the message is
    /// about the network, and the entries stay for another try.
    /// </summary>
    [Fact]
    public async Task A_failed_registration_asks_to_check_the_network_and_keeps_the_panel_and_its_fields()
    {
        using var device = OpenJoinPanel(server.BaseAddress);
        var id = NewId();
        Fill(device, id, "password1", "password1", "Kim", "0101234567");
        // The check succeeds while the server can be reached, so the registration is the only
        // request that fails.
        await CheckIdAsync(device, "UseID");

        // Switched off only now, between the two requests.
        device.Handler.Down = true;
        device.Click(AccountPanels.JoinButtonName);
        // The error line marks the end of the failed request; settling afterwards lets its message
        // appear.
        await device.Until(() => device.LogLines.Any(l => l.StartsWith("WWW Error: ", StringComparison.Ordinal)), "the failure");
        await device.Settle(5);

        Assert.Equal([device.Phrase("CheckNetwork")], device.DialogBodies);
        Assert.True(device.IsShown(AccountPanels.JoinPanelName));
        Assert.Equal(id, device.Panels.JoinIdField.Text);
        Assert.Equal("password1", device.Panels.JoinPwField.Text);
        // Asked of the server directly, so the failure is known to have left no member behind.
        Assert.Null(await server.Server.Admin.FindMemberNumberAsync(id));
    }
}
