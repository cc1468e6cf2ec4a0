/*
 * Drives the program's real login and register screens through a NetRig and checks the status
 * line, the input lock, the scene and the messages the in-memory server decoded. OnScreen connects
 * a rig on a screen, Type and Tap act as the player, and rig.Send plays the server's answer, which
 * takes effect only in a later frame. The remembered-values tests look at the settings and the
 * credential store, some by opening new stores over the same folder as a restart would. A rig sets
 * static Platform members, so one must be disposed before the next is built.
 */
using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Storage;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Net;

public sealed class LoginScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case a
    /// folder of its own and stored values cannot leak from one to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tenrank-login-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only tests that open file stores through Restart use the folder. The check is needed because
    /// Directory.Delete throws when the folder was not created.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Builds a rig with the real screens and returns it connected, so a test starts where a login
    /// can be sent. Passing settings and credentials lets a test seed them beforehand or keep them
    /// for a second rig. The caller owns the rig and must dispose it.
    /// </summary>
    private static NetRig OnScreen(string screen, ISettings? settings = null, ICredentialStore? credentials = null)
    {
        var rig = new NetRig(realScreens: true, settings, credentials);
        rig.Stage.LoadSceneNow(screen);
        // Two frames let the freshly loaded screen run and the client reach the server; the status
        // line then proves the connection before the test goes on.
        rig.Frames(2);
        Assert.Equal("Connected!", rig.Status);
        // Draining moves pending messages into rig.Received and does not clear that list. Tests
        // that expect exactly one message therefore also rely on the connection itself sending
        // none.
        rig.DrainServer();
        return rig;
    }

    private static InputField Field(NetRig rig, string name) => rig.Stage.Find(name)!.Get<InputField>()!;
    private static Toggle Remember(NetRig rig) => rig.Stage.Find("RememberMe")!.Get<Toggle>()!;

    /// <summary>
    /// Sets the text directly, without the focus and keyboard path that rig.Stage.Input.Type takes,
    /// so it works on a field that is not selected.
    /// </summary>
    private static void Type(NetRig rig, string name, string text) => Field(rig, name).Text = text;

    /// <summary>Presses and releases the pointer on an object, as the host would.</summary>
    private static void Tap(NetRig rig, string name)
    {
        var at = rig.Stage.Camera.WorldToScreen(rig.Stage.Find(name)!.Position);
        rig.Stage.Input.PointerDown(at);
        // Press and release need a frame each, so that the stage sees them as two events. Frames
        // also drains the server, so rig.Received is up to date when Tap returns.
        rig.Frames(1);
        rig.Stage.Input.PointerUp(at);
        rig.Frames(1);
    }

    // The footer is for people: the product's version, whole, not the protocol's number nor a source revision.
    [Theory]
    [InlineData("login")]
    [InlineData("register")]
    public void The_footer_shows_the_product_version(string screen)
    {
        using var rig = OnScreen(screen);
        var footer = rig.Stage.Find("Version")!.Get<Label>()!.Text;
        Assert.Equal("Version " + ProductVersion.Text, footer);
        // Three plain numbers are required: "1.4.0" would match, while a suffix as in "1.4.0+abc"
        // would not.
        Assert.Matches(@"^\d+\.\d+\.\d+$", ProductVersion.Text);
    }

    // ---------- login ----------

    [Theory]
    [InlineData("", "secret", "Username or email is Invalid")]
    [InlineData("alice_1", "secret", "Username or email is Invalid")]
    [InlineData("abcdefghijklmnopq", "secret", "Username or email is Invalid")]
    [InlineData("not an address", "", "Username or email is Invalid")]  // the name is tested first
    [InlineData("Alice", "", "Password is empty")]
    [InlineData("alice@example.com", "", "Password is empty")]
    public void An_invalid_login_is_stopped_on_the_screen_and_frees_the_input(string username, string password, string status)
    {
        // The refused names are an empty one, one with an underscore, one of 17 letters and one
        // with spaces. The row with both a bad name and an empty password expects the name's
        // message, which fixes the order of the two tests.
        using var rig = OnScreen("login");
        Type(rig, "UsernameInput", username);
        Type(rig, "PasswordInput", password);

        Tap(rig, "LoginButton");

        Assert.Equal(status, rig.Status);
        Assert.True(rig.InputsEnabled);
        // Nothing may reach the server; an input lock left on here could not be released by an
        // answer, since none would come.
        Assert.Empty(rig.Received);
    }

    /// <summary>
    /// The name is changed for the wire only: "Alice" is sent as "alice", but the UNPP setting
    /// keeps "Alice" as it was typed.
    /// </summary>
    [Theory]
    [InlineData("Alice", "alice")]
    [InlineData("Alice.Smith@Example.com", "alice.smith@example.com")] // an e-mail that is no username passes
    public void A_valid_login_sends_the_lower_cased_name_and_only_the_password_digest(string typed, string sent)
    {
        using var rig = OnScreen("login");
        Type(rig, "UsernameInput", typed);
        // Outer spaces, an inner space and capitals are there on purpose: trimming or lower-casing
        // the password before hashing would give another digest and fail the comparison below.
        Type(rig, "PasswordInput", " Pass Word ");

        Tap(rig, "LoginButton");

        Assert.Equal("Loading...", rig.Status);
        // The lock stays on while the answer is outstanding; the tests that send a refusal show it
        // being released.
        Assert.False(rig.InputsEnabled);
        var login = Assert.IsType<Net_LoginRequest>(Assert.Single(rig.Received));
        Assert.Equal(sent, login.UsernameOrEmail);
        Assert.Equal(Utility.Sha256FromString(" Pass Word "), login.Password);
        Assert.Equal(typed, Platform.Settings.GetString("UNPP"));
    }

    [Fact]
    public void A_refused_login_shows_the_servers_text_and_frees_the_input()
    {
        using var rig = OnScreen("login");
        Type(rig, "UsernameInput", "alice");
        Type(rig, "PasswordInput", "wrong");
        Tap(rig, "LoginButton");

        // Success = 0 is the refusal. Its Information text must replace "Loading..." unchanged,
        // and the player stays on the login screen with no account set.
        rig.Send(new Net_OnLoginRequest { Success = 0, Information = "Invalid username or password" });
        rig.Frames(1);

        Assert.Equal("Invalid username or password", rig.Status);
        Assert.True(rig.InputsEnabled);
        Assert.Equal("login", rig.Stage.CurrentScene);
        Assert.Null(rig.Client.self);
    }

    /// <summary>
    /// The account in Client.self is built from the answer, not from the fields: "Alice" was typed,
    /// yet the name kept is the server's "alice", along with its connection id 17 and ranking 1240.
    /// </summary>
    [Fact]
    public void A_successful_login_keeps_the_own_account_and_opens_the_menu()
    {
        using var rig = OnScreen("login");
        Type(rig, "UsernameInput", "Alice");
        Type(rig, "PasswordInput", "secret");
        Tap(rig, "LoginButton");

        rig.Send(new Net_OnLoginRequest
        {
            Success = 1, Information = "Login successful", ConnectionId = 17, Username = "alice", Ranking = 1240,
            PlayersOnline = 9, PlayersInqueue = 2,
        });
        // One frame is enough for the client to take the answer and for the stage to have changed
        // to the menu.
        rig.Frames(1);

        Assert.Equal("menu", rig.Stage.CurrentScene);
        var self = rig.Client.self!;
        Assert.Equal((17, "alice", 1240), (self.ActiveConnection, self.Username, self.Ranking));
    }

    [Fact]
    public void The_input_lock_holds_the_login_button_while_an_answer_is_awaited()
    {
        using var rig = OnScreen("login");
        Type(rig, "UsernameInput", "alice");
        Type(rig, "PasswordInput", "secret");
        Tap(rig, "LoginButton");
        // The second tap and the Enter key both arrive while the first request is unanswered.
        // Either of them getting past the lock would put a second message in rig.Received.
        Tap(rig, "LoginButton");
        rig.Stage.Input.Press(Key.Enter);
        rig.Frames(1);

        Assert.Single(rig.Received);
    }

    /// <summary>
    /// Uses real key events instead of the Type helper, so the text goes to whichever field is
    /// selected. A wrong focus would send "Bob" or "pw1" to the wrong field and show up in the
    /// request at the end.
    /// </summary>
    [Fact]
    public void Tab_walks_the_fields_and_Enter_presses_the_login_button()
    {
        using var rig = OnScreen("login");
        Assert.Same(rig.Stage.Find("UsernameInput"), rig.Stage.Selected);  // the first empty field has the focus

        rig.Stage.Input.Type("Bob");
        rig.Frames(1);
        rig.Stage.Input.Press(Key.Tab);
        rig.Frames(1);
        Assert.Same(rig.Stage.Find("PasswordInput"), rig.Stage.Selected);
        rig.Stage.Input.Type("pw1");
        rig.Frames(1);
        // From the password field Tab wraps round to the user name, skipping the buttons.
        rig.Stage.Input.Press(Key.Tab);
        rig.Frames(1);
        Assert.Same(rig.Stage.Find("UsernameInput"), rig.Stage.Selected);

        rig.Stage.Input.Press(Key.Enter);
        rig.Frames(1);

        var login = Assert.IsType<Net_LoginRequest>(Assert.Single(rig.Received));
        Assert.Equal(("bob", Utility.Sha256FromString("pw1")), (login.UsernameOrEmail, login.Password));
    }

    /// <summary>
    /// Clearing Selected stands for a player who has clicked beside the fields. Tab then starts at
    /// the user name, and Enter still submits although nothing is selected.
    /// </summary>
    [Fact]
    public void Tab_and_Enter_work_when_no_field_has_the_focus()
    {
        using var rig = OnScreen("login");
        Type(rig, "UsernameInput", "bob");
        Type(rig, "PasswordInput", "pw1");
        rig.Stage.Selected = null;

        rig.Stage.Input.Press(Key.Tab);
        rig.Frames(1);
        Assert.Same(rig.Stage.Find("UsernameInput"), rig.Stage.Selected);

        rig.Stage.Selected = null;
        rig.Stage.Input.Press(Key.Enter);
        rig.Frames(1);
        Assert.IsType<Net_LoginRequest>(Assert.Single(rig.Received));
    }

    [Fact]
    public void The_password_field_never_shows_the_password()
    {
        using var rig = OnScreen("login");
        Type(rig, "PasswordInput", "hunter2");

        var shown = rig.Stage.Find("PasswordInput")!.FindChild("Text")!.Get<Label>()!.Text;
        // The masked text keeps the length of what was typed, 7 characters for "hunter2".
        Assert.Equal(7, shown.Length);
        Assert.DoesNotContain("hunter2", shown);
        // Looks through the labels of the whole stage for the shorter "hunter", so a partly masked
        // password would be caught too.
        Assert.All(rig.Stage.FindBehaviours<Label>(), l => Assert.DoesNotContain("hunter", l.Text));
    }

    /// <summary>
    /// The client must outlive the scene changes: the same instance remains after both switches,
    /// and a single endpoint shows that it did not connect a second time.
    /// </summary>
    [Fact]
    public void The_register_button_opens_the_register_screen_and_back()
    {
        using var rig = OnScreen("login");
        var client = rig.Client;
        Tap(rig, "SwitchButton");
        Assert.Equal("register", rig.Stage.CurrentScene);
        Assert.NotNull(rig.Stage.Find("EmailInput"));

        Tap(rig, "SwitchButton");
        Assert.Equal("login", rig.Stage.CurrentScene);
        Assert.Same(client, Client.Instance);
        Assert.Single(rig.Endpoints);
    }

    // ---------- register ----------

    [Theory]
    [InlineData("alice_1", "secret", "", "Username is Invalid")]
    [InlineData("abcdefghijklmnopq", "secret", "", "Username is Invalid")]
    [InlineData("alice@example.com", "secret", "", "Username is Invalid")] // an e-mail is no username here
    [InlineData("", "", "", "Username is Invalid")]
    [InlineData("Alice", "", "alice@example.com", "Password is empty")]
    public void An_invalid_registration_is_stopped_on_the_screen_and_frees_the_input(string username, string password, string email, string status)
    {
        using var rig = OnScreen("register");
        Type(rig, "UsernameInput", username);
        Type(rig, "PasswordInput", password);
        Type(rig, "EmailInput", email);

        Tap(rig, "RegisterButton");

        Assert.Equal(status, rig.Status);
        Assert.True(rig.InputsEnabled);
        Assert.Empty(rig.Received);
    }

    /// <summary>
    /// Only the name is lower-cased. The password goes out as the digest of its exact text, and the
    /// e-mail keeps its capitals.
    /// </summary>
    [Fact]
    public void A_valid_registration_sends_the_lower_cased_name_the_digest_and_the_email_as_typed()
    {
        using var rig = OnScreen("register");
        Type(rig, "UsernameInput", "Alice");
        Type(rig, "PasswordInput", "Secret");
        Type(rig, "EmailInput", "Alice@Example.com");

        Tap(rig, "RegisterButton");

        Assert.Equal("Loading...", rig.Status);
        Assert.False(rig.InputsEnabled);
        var create = Assert.IsType<Net_CreateAccount>(Assert.Single(rig.Received));
        Assert.Equal(("alice", Utility.Sha256FromString("Secret"), "Alice@Example.com"), (create.Username, create.Password, create.Email));
    }

    /// <summary>
    /// Only the value 1 counts as success. The row with 2 shows that another non-zero value is
    /// displayed like a refusal and leaves the player on the register screen.
    /// </summary>
    [Theory]
    [InlineData(1, "Account created", true)]
    [InlineData(0, "That username is taken", false)]
    [InlineData(2, "Odd answer", false)]
    public void The_answer_to_a_registration_is_shown_and_a_success_returns_to_login_later(byte success, string info, bool created)
    {
        using var rig = OnScreen("register");
        Type(rig, "UsernameInput", "alice");
        Type(rig, "PasswordInput", "secret");
        Tap(rig, "RegisterButton");

        rig.Send(new Net_OnCreateAccount { Success = success, Information = info });
        rig.Frames(1);
        Assert.Equal(info, rig.Status);
        Assert.True(rig.InputsEnabled);

        // The two waits bracket the delayed switch: it must not have happened after about 1.3
        // seconds, which leaves time to read the message, but must have happened some 0.3 seconds
        // later. Seconds rounds up and adds a frame, so the real spans are slightly longer.
        rig.Seconds(1.3f);
        Assert.Equal("register", rig.Stage.CurrentScene);
        rig.Seconds(0.3f);
        Assert.Equal(created ? "login" : "register", rig.Stage.CurrentScene);
        if (!created) return;
        rig.Frames(2);
        Assert.Equal("alice", Field(rig, "UsernameInput").Text); // the new name waits on the login screen
        // With the name already filled in, the password is the first empty field and takes the
        // focus.
        Assert.Same(rig.Stage.Find("PasswordInput"), rig.Stage.Selected);
    }

    /// <summary>
    /// Bob is remembered with his password when Carol registers. Her name must not appear beside
    /// his password, and his stored values must survive until a login replaces them.
    /// </summary>
    [Fact]
    public void A_new_account_is_offered_on_the_login_screen_without_the_password_remembered_for_another()
    {
        var settings = new MemorySettings();
        var credentials = new MemoryCredentialStore();
        // The stores are filled before the rig is built, so the screens find them as a previous
        // run would have left them.
        settings.SetInt("TogglePP", 1);
        settings.SetString("UNPP", "bob");
        credentials.Set("PWPP", "bobs secret");
        using var rig = OnScreen("register", settings, credentials);
        Type(rig, "UsernameInput", "Carol");
        Type(rig, "PasswordInput", "carols secret");
        Tap(rig, "RegisterButton");
        rig.Send(new Net_OnCreateAccount { Success = 1, Information = "Account created" });
        rig.Seconds(1.6f);
        rig.Frames(2);

        Assert.Equal("login", rig.Stage.CurrentScene);
        Assert.Equal("carol", Field(rig, "UsernameInput").Text);
        Assert.Equal("", Field(rig, "PasswordInput").Text);
        Assert.Equal("bobs secret", credentials.Get("PWPP"));   // kept until a login replaces it
        Assert.Equal("bob", settings.GetString("UNPP"));

        // Goes to the register screen and back, which loads the login screen anew. Carol's name
        // has been used up by then, so Bob's stored name and password fill the fields again.
        Tap(rig, "SwitchButton");
        Tap(rig, "SwitchButton");                               // offered once: the next visit is as before
        rig.Frames(2);
        Assert.Equal("login", rig.Stage.CurrentScene);
        Assert.Equal("bob", Field(rig, "UsernameInput").Text);
        Assert.Equal("bobs secret", Field(rig, "PasswordInput").Text);
    }

    /// <summary>
    /// The switch to the login screen is delayed, so it can fall due after the player has moved on.
    /// It must then do nothing, or it would throw a logged-in player out of the menu.
    /// </summary>
    [Fact]
    public void A_login_before_the_switch_after_a_registration_stays_on_the_menu()
    {
        using var rig = OnScreen("register");
        rig.Send(new Net_OnCreateAccount { Success = 1, Information = "Account created" });
        rig.Frames(1);
        // Straight back and logged in before the registration's switch to the login screen was due.
        rig.Stage.LoadSceneNow("login");
        rig.Send(new Net_OnLoginRequest { Success = 1, Information = "Login successful", ConnectionId = 3, Username = "alice", Ranking = 1000 });
        rig.Frames(1);
        Assert.Equal("menu", rig.Stage.CurrentScene);

        // Two seconds is longer than the wait after which the registration test above sees the
        // switch, so a pending one would have fired by now.
        rig.Seconds(2);
        Assert.Equal("menu", rig.Stage.CurrentScene);
    }

    // ---------- remembered values ----------

    private (JsonSettings, FileCredentialStore) Restart() => (new JsonSettings(_dir), new FileCredentialStore(_dir));

    /// <summary>
    /// Joins the text of the files in the test's folder, leaving out the key file, so one search
    /// covers the settings and the stored credentials. The folder must exist already, otherwise
    /// GetFiles throws.
    /// </summary>
    private string PlainFiles() => string.Join("\n",
        Directory.GetFiles(_dir).Where(f => !f.EndsWith(FileCredentialStore.KeyFileName, StringComparison.Ordinal))
            .Select(File.ReadAllText));

    [Theory]
    [InlineData("RememberMe")]
    [InlineData("RememberMeCaption")] // the caption belongs to the control
    public void A_tap_on_the_remember_me_box_or_its_caption_switches_it_unless_the_screen_is_locked(string target)
    {
        var credentials = new MemoryCredentialStore();
        using var rig = OnScreen("login", new MemorySettings(), credentials);
        Type(rig, "PasswordInput", "secret");

        // Switching the box on stores the typed password at once, without a login.
        Tap(rig, target);
        Assert.True(Remember(rig).IsOn);
        Assert.Equal("secret", credentials.Get("PWPP"));
        Tap(rig, target);
        Assert.False(Remember(rig).IsOn);

        // Locks the screen by hand, as an outstanding request does. The box was off before, so a
        // tap that got through would turn it on.
        ScreenState.SetInputs(rig.Stage, false);
        Tap(rig, target);
        Assert.False(Remember(rig).IsOn);
    }

    /// <summary>
    /// No answer is sent to the first rig, so what the second one finds was stored without waiting
    /// for a successful login. Restart opens new store objects, which leaves only the files to
    /// carry the values across.
    /// </summary>
    [Fact]
    public void Remember_me_keeps_the_password_across_a_restart_in_the_protected_store_only()
    {
        var (settings, credentials) = Restart();
        using (var first = OnScreen("login", settings, credentials))
        {
            Type(first, "UsernameInput", "Alice");
            Type(first, "PasswordInput", "correct horse");
            Tap(first, "RememberMe");
            Assert.True(Remember(first).IsOn);
            Tap(first, "LoginButton");
        }

        (settings, credentials) = Restart();
        using var second = OnScreen("login", settings, credentials);
        Assert.Equal("Alice", Field(second, "UsernameInput").Text);
        Assert.Equal("correct horse", Field(second, "PasswordInput").Text);
        Assert.True(Remember(second).IsOn);

        Assert.Equal("correct horse", credentials.Get("PWPP"));
        Assert.Null(settings.GetString("PWPP"));
        var files = PlainFiles();
        Assert.Contains("Alice", files);                        // the settings file is written...
        Assert.DoesNotContain("correct horse", files);          // ...but no file holds the password in clear
        // The digest is what a login sends as its password, so it must not lie readable in the
        // files either.
        Assert.DoesNotContain(Utility.Sha256FromString("correct horse"), files);
    }

    [Fact]
    public void Switching_remember_me_off_forgets_the_password_and_a_later_login_does_not_store_it()
    {
        var (settings, credentials) = Restart();
        using (var first = OnScreen("login", settings, credentials))
        {
            Type(first, "UsernameInput", "alice");
            Type(first, "PasswordInput", "first secret");
            Tap(first, "RememberMe");
            Tap(first, "RememberMe");                            // and off again
            Assert.False(Remember(first).IsOn);
            // Accepts a removed entry as well as an empty one, since both mean that no password is
            // kept.
            Assert.Equal("", credentials.Get("PWPP") ?? "");
            // The default of -1 tells a stored 0 apart from a setting that was never written.
            Assert.Equal(0, settings.GetInt("TogglePP", -1));

            Type(first, "PasswordInput", "second secret");
            Tap(first, "LoginButton");
            Assert.Equal("", credentials.Get("PWPP") ?? "");
        }

        (settings, credentials) = Restart();
        using var second = OnScreen("login", settings, credentials);
        Assert.Equal("alice", Field(second, "UsernameInput").Text);
        Assert.Equal("", Field(second, "PasswordInput").Text);
        Assert.False(Remember(second).IsOn);
        Assert.Same(second.Stage.Find("PasswordInput"), second.Stage.Selected);
        // Both passwords contain "secret", so one search rules out either of them.
        Assert.DoesNotContain("secret", PlainFiles());
    }

    [Fact]
    public void With_remember_me_on_the_screen_start_saves_the_loaded_password_again()
    {
        var settings = new MemorySettings();
        var credentials = new MemoryCredentialStore();
        settings.SetInt("TogglePP", 1);
        settings.SetString("UNPP", "alice");
        credentials.Set("PWPP", "kept");
        var writes = new List<string>();
        // The wrapper is put on after the seeding above, so the list holds only what the screen
        // itself writes.
        var watched = new WatchedCredentials(credentials, writes);

        using var rig = OnScreen("login", settings, watched);

        // The whole list is compared: a deletion, an empty value written before the load or a
        // second save would fail here, even if the final value were right.
        Assert.Equal(new[] { "PWPP=kept" }, writes);
        Assert.Equal("kept", Field(rig, "PasswordInput").Text);
        Assert.True(Remember(rig).IsOn);
    }

    [Fact]
    public void A_login_with_remember_me_on_stores_the_typed_password()
    {
        var credentials = new MemoryCredentialStore();
        using var rig = OnScreen("login", new MemorySettings(), credentials);
        Type(rig, "UsernameInput", "alice");
        Type(rig, "PasswordInput", "old");
        Tap(rig, "RememberMe");
        // Switching the box on has already stored "old". Changing the field afterwards makes the
        // login responsible for storing the newer text.
        Type(rig, "PasswordInput", "new one");

        Tap(rig, "LoginButton");

        Assert.Equal("new one", credentials.Get("PWPP"));
    }

    /// <summary>
    /// Passes calls on to the inner store and notes writes and deletions in order in the caller's
    /// list. Reads are not noted, so they cannot disturb the comparison.
    /// </summary>
    private sealed class WatchedCredentials(ICredentialStore inner, List<string> writes) : ICredentialStore
    {
        public string? Get(string key) => inner.Get(key);
        public void Set(string key, string secret) { writes.Add($"{key}={secret}"); inner.Set(key, secret); }
        public void Delete(string key) { writes.Add($"{key} deleted"); inner.Delete(key); }
    }
}
