/*
 * Runs the client session against a harness that stands in for the socket, the HTTP side and the
 * device, from the configuration gate to recovery after a lost connection. A test builds a
 * ClientHarness, lets its time pass with Start, Step, RunFor or RunUntil, plays the server through
 * calls such as Receive, Drop and Open, then checks what was sent, logged or shown. The reconnect
 * tests read three booleans on GS through Flags, which together name the state of the cycle.
 * Counts of logins, connects or closes are often taken before the event under test, so that the
 * asserts measure just what it added.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Tests.Harness;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Session;

public sealed class ConnectionTests
{
    /// <summary>
    /// Starts from the default configuration and lays the given JSON fields over it, so a case
    /// states just what differs. The app version is set before the client is built, so it is
    /// already in place when the configuration is judged.
    /// </summary>
    private static ClientHarness WithConfig(string extraFields, string appVersion = "1.5")
    {
        JsonObject config = ClientHarness.DefaultConfig();
        foreach (var (key, value) in JsonNode.Parse(extraFields)!.AsObject().ToList())
        {
            // A null under a key with a leading dash deletes the field: {"-proto":null} removes
            // "proto". A null under a plain key is stored as JSON null instead. Other values are
            // cloned because a JsonNode can have one parent and these still belong to the parsed
            // object.
            if (value is null && key.StartsWith('-'))
                config.Remove(key[1..]);
            else
                config[key] = value?.DeepClone();
        }
        return new ClientHarness(config, beforeBuild: h => h.Device.AppVersion = appVersion);
    }

    /// <summary>
    /// The version gate closes when "avfd" is the boolean true and the app is older than "av".
    /// Equal versions pass (1.5 against 1.5), the string "true" does not arm the gate even for app
    /// 0.1 against 1.0, and "av" may be a string such as "1.6". An app version that is no number,
    /// "beta", counts as too old even for 0.5. With maintenance and a forced update together, the
    /// update caption wins. A missing "proto" gives ws, while "https" and the upper-case "HTTP"
    /// both give wss.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Gates() => new()
    {
        // configuration fields, app version, socket address prefix (null: no connect), notice caption
        { """{"-proto":null}""", "1.5", "ws://127.0.0.1:9/socket.io/?EIO=4&transport=websocket", null },
        { """{"proto":"https","host":"game.example","port":"443"}""", "1.5", "wss://game.example:443/socket.io/", null },
        { """{"proto":"HTTP"}""", "1.5", "wss://", null },
        { """{"av":1.5,"avfd":true}""", "1.5", "ws://", null },
        { """{"av":2.0,"avfd":false}""", "1.5", "ws://", null },
        { """{"av":2.0,"avfd":true}""", "1.5", null, "UPDATE NOW" },
        { """{"av":"1.6","avfd":true}""", "1.5", null, "UPDATE NOW" },
        { """{"av":0.5,"avfd":true}""", "beta", null, "UPDATE NOW" },
        { """{"av":1.0,"avfd":"true"}""", "0.1", "ws://", null },
        { """{"maintenance_flag":true,"maintenance_msg":"Back at noon"}""", "1.5", null, "QUIT" },
        { """{"maintenance_flag":true,"av":9,"avfd":true}""", "1.5", null, "UPDATE NOW" },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_gate_decides_between_connecting_and_the_update_notice(string fields, string appVersion,
        string? address, string? caption)
    {
        using ClientHarness h = WithConfig(fields, appVersion);
        h.RunFor(3);

        // A closed gate must leave no connect call behind and must also take the loading overlay
        // away, or it would still be up along with the notice.
        if (address is null)
        {
            Assert.Empty(h.Socket.ConnectCalls);
            Assert.NotNull(DownloadPopup.Inst);
            Assert.Equal(caption, DownloadPopup.Inst!.btnText.Text);
            Assert.False(h.App.Preloader.IsShown);
        }
        else
        {
            // Assert.Single also proves that the open gate led to one connect call, not several.
            // Just the start of the address is compared, so a case can give as little as the
            // scheme.
            Assert.StartsWith(address, Assert.Single(h.Socket.ConnectCalls).OriginalString);
            Assert.Null(DownloadPopup.Inst);
        }
    }

    /// <summary>
    /// One popup button serves both notices, so the test presses it in each: a forced update opens
    /// the store and does not quit, maintenance quits and opens nothing.
    /// </summary>
    [Fact]
    public void The_forced_update_notice_names_the_version_and_opens_the_store_while_maintenance_quits()
    {
        using (ClientHarness h = WithConfig("""{"av":1.5,"avfd":true}""", "1.4"))
        {
            h.RunFor(2);
            DownloadPopup popup = DownloadPopup.Inst!;
            Assert.Equal("This version of Vellora (1.4) is no longer supported. Please update to version 1.5 or newer to enjoy crash-free experiences.",
                popup.msgText.Text);
            popup.OnUpdateApp();
            h.RunFor(1);
            Assert.Equal(["https://store.example/vellora"], h.Device.Opened);
            Assert.Equal(0, h.Device.QuitCalls);
            // The update notice stays up after the store has opened, so coming back to the old
            // version does not get the user past it.
            Assert.False(popup.Node.IsDestroyed);
        }
        // The popup is reached through the static DownloadPopup.Inst, so the first harness is
        // disposed before this one is built.
        using (ClientHarness h = WithConfig("""{"maintenance_flag":true,"maintenance_msg":"Back at noon"}"""))
        {
            h.RunFor(2);
            Assert.Equal("Back at noon", DownloadPopup.Inst!.msgText.Text);
            DownloadPopup.Inst.OnUpdateApp();
            Assert.Equal(1, h.Device.QuitCalls);
            Assert.Empty(h.Device.Opened);
        }
    }

    /// <summary>
    /// The number 1 and the string "1" switch logging on. The boolean true does not, although it
    /// may look like the natural value to put in the configuration.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    public void The_log_switch_is_an_integer(string value, bool on)
    {
        using ClientHarness h = WithConfig($$"""{"FRONTEND_LOG":{{value}}}""");
        h.Start();

        // The one switch drives two things: the socket handler's debug log and whether the
        // reporter object is active.
        Assert.Equal(on, h.App.SocketHandler.isDebugLog);
        Assert.Equal(on, h.GS.reporterObj!.ActiveSelf);
    }

    /// <summary>
    /// The identifier must be masked in the log yet sent unchanged in the request, so masking has
    /// to work on the logged text and never on the message itself.
    /// </summary>
    [Fact]
    public void The_sent_log_masks_the_device_identifier()
    {
        using ClientHarness h = WithConfig("""{"FRONTEND_LOG":1}""");
        h.Start();
        h.App.LoginUI.OnUIBtnCLick("guest");

        string device = h.GS.deviceUniqueIdentifier;
        Assert.True(Guid.TryParse(device, out _));
        string sent = Assert.Single(h.LogLines, l => l.Contains("[SocketIO] SEND: ") && l.Contains("GAME_LOGIN"));
        Assert.Contains("\"DeviceId\":\"***\"", sent);
        // The whole log is searched, not just the sent line, so the identifier cannot slip out
        // through another message.
        Assert.DoesNotContain(device, string.Join("\n", h.LogLines));
        // ...while the request itself carries it.
        JsonNode login = h.Sent(EventNames.GameLogin)[0]["data"]!;
        Assert.Equal(device, login["DeviceId"]!.GetValue<string>());
        Assert.Equal(device, login["SerialNumber"]!.GetValue<string>());
    }

    /// <summary>
    /// Each row pairs a settings key with the request field it ends up in, and the two names differ
    /// for some providers: "_fid" is sent as "fid", "apple_id" as "aid". The shown form keeps two
    /// characters at each end, so "001234.abcdef0123456789.0420" becomes "00***20".
    /// </summary>
    [Theory]
    [InlineData("gmail", "gid", "gid", "108234567890123456789", "10***89", "gtkn")]
    [InlineData("fb", "_fid", "fid", "10158123456789012", "10***12", "_ftkn")]
    [InlineData("apple", "apple_id", "aid", "001234.abcdef0123456789.0420", "00***20", "apple_tkn")]
    public void Logged_requests_and_answers_show_provider_ids_masked_and_no_token(string kind, string storedKey, string field, string id,
        string shown, string tokenKey)
    {
        const string token = "eyJhbGciOiJIUzI1NiJ9.c2lnbmVk.dG9rZW4";
        JsonObject config = ClientHarness.DefaultConfig();
        config["FRONTEND_LOG"] = 1;
        // The id and token are seeded into the settings before the client starts, so the login
        // buttons find stored credentials to send.
        using var h = new ClientHarness(config, seed: s =>
        {
            s.SetString(storedKey, id);
            s.SetString(tokenKey, token);
        });
        h.Start();
        switch (kind)
        {
            case "gmail": h.App.LoginUI.GmailLogin(); break;
            case "fb": h.App.LoginUI.FacebookLogin(); break;
            default: h.App.LoginUI.AppleLogin(); break;
        }
        // The real id and token must be in the request first; without these two checks, the later
        // proof that the log lacks them could pass because they were never sent.
        Assert.Equal(id, h.Sent(EventNames.GameLogin)[0]["data"]![field]!.GetValue<string>());
        Assert.Equal(token, h.Sent(EventNames.GameLogin)[0]["data"]!["tkn"]!.GetValue<string>());
        JsonObject answer = ClientHarness.LoginData(ult: kind);
        // For Apple the answer carries the id under "gid" rather than "aid". That is why the
        // received line is searched below for the masked value alone, without a field name.
        answer[field == "aid" ? "gid" : field] = id;
        h.Receive(EventNames.GameLogin, answer);

        string sent = Assert.Single(h.LogLines, l => l.Contains("[SocketIO] SEND: ") && l.Contains("GAME_LOGIN"));
        string received = Assert.Single(h.LogLines, l => l.Contains("[SocketIO] RECEIVED: ") && l.Contains("GAME_LOGIN"));
        Assert.Contains($"\"{field}\":\"{shown}\"", sent);
        Assert.Contains($"\"{shown}\"", received);
        Assert.DoesNotContain(id, string.Join("\n", h.LogLines));
        Assert.DoesNotContain(token, string.Join("\n", h.LogLines));
        Assert.Contains("\"tkn\":\"***\"", sent);
    }

    /// <summary>
    /// The mask shows the first two and last two characters. For a four-character id that would be
    /// all of it, so "abcd" turns into "***"; with five, "abcde" becomes "ab***de" and the middle
    /// stays hidden. Null and empty ids give an empty text.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abcd", "***")]
    [InlineData("abcde", "ab***de")]
    public void Short_ids_are_hidden_whole(string? id, string shown) => Assert.Equal(shown, LogMask.MaskId(id));

    /// <summary>
    /// Keys of 16, 24 and 32 characters are usable, one of 20 or an empty one is not, and an IV one
    /// character short (15) also blocks sending. An unusable pair must lead to no request at all,
    /// rather than to one in plain text.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", "fedcba9876543210", true)]
    [InlineData("0123456789abcdef01234567", "fedcba9876543210", true)]
    [InlineData("0123456789abcdef0123456789abcdef", "fedcba9876543210", true)]
    [InlineData("0123456789abcdef0123", "fedcba9876543210", false)]
    [InlineData("", "fedcba9876543210", false)]
    [InlineData("0123456789abcdef", "fedcba987654321", false)]
    public void The_key_length_picks_the_cipher_and_an_unusable_key_sends_nothing(string key, string iv, bool sent)
    {
        using ClientHarness h = WithConfig("""{"FRONTEND_LOG":1}""");
        h.SignInAsGuest();
        // The key is swapped after the sign-in, which needs a working one. Requests counted up to
        // here are skipped below, leaving what the new key produced.
        h.GS.EncKeyString = key;
        h.GS.EncIvString = iv;
        int before = h.Socket.Emitted.Count(e => e.Event == "req");

        GS.SocketHandler_OnSocketEmit(EventNames.BuddyList, []);

        List<string> requests = h.Socket.Emitted.Where(e => e.Event == "req").Skip(before).Select(e => e.Json).ToList();
        Assert.Equal(sent ? 1 : 0, requests.Count);
        if (sent)
        {
            string cipherText = JsonNode.Parse(requests[0])!["data"]!.GetValue<string>();
            // Decrypting with a separately built cipher from the same key and IV proves that these
            // were really used, and shows that an emit without fields still sends an empty "data"
            // object.
            Assert.Equal("""{"en":"buddyList","data":{}}""", new PayloadCipher(key, iv).Decrypt(cipherText));
        }
        // Any string contains the empty string, so the search for the key in the log makes sense
        // just for a key that has characters.
        if (key.Length > 0)
            Assert.DoesNotContain(h.LogLines, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void The_device_identifier_survives_a_restart()
    {
        string first;
        string path;
        using (var h = new ClientHarness())
        {
            first = h.GS.deviceUniqueIdentifier;
            path = h.SettingsPath;
            // The second client opens the same settings while the first is still running, so the
            // identifier must already be saved by then and not wait for a shutdown.
            using var again = new ClientHarness(settingsPath: path);
            Assert.Equal(first, again.GS.deviceUniqueIdentifier);
        }
    }

    /// <summary>
    /// A reply that arrives but cannot be decoded counts as a failed try: the loading overlay
    /// stays, no socket is opened, and the request is repeated until a usable configuration comes.
    /// </summary>
    [Fact]
    public void An_unusable_configuration_is_asked_for_again_with_a_growing_pause()
    {
        using var h = new ClientHarness(beforeBuild: b => b.Http.Answer(ClientHarness.ConfigUrl, HttpReply.Success("not base64 at all")));

        // Pauses of 1, 2, 4 ... seconds between the tries.
        (double Run, int Requests)[] checkpoints = [(0.5, 1), (1, 2), (1.4, 2), (0.4, 3), (3.6, 3), (0.4, 4)];
        // Added up, the checks fall at 0.5, 1.5, 2.9, 3.3, 6.9 and 7.3 s. They sit just before and
        // after the tries expected at about 0, 1, 3 and 7 s, so a pause that is too short fails as
        // surely as one too long.
        foreach (var (run, requests) in checkpoints)
        {
            h.RunFor(run);
            Assert.Equal(requests, h.Http.RequestsTo(ClientHarness.ConfigUrl).Count());
        }
        Assert.True(h.App.Preloader.IsShown);
        Assert.Equal("Connecting to server", h.App.Preloader.loadTxt.Text);
        Assert.Empty(h.Socket.ConnectCalls);

        h.ServeConfig(ClientHarness.DefaultConfig());
        // The wait is generous because the pause has already grown by now, and the new
        // configuration is not seen until the next try.
        h.RunUntil(() => h.Socket.Connected, 60, "the client connects once the configuration is served");
        h.RunFor(2);
        Assert.False(h.App.Preloader.IsShown);
    }

    /// <summary>
    /// Covers two schemes that are not HTTP and one address where no server is expected to answer.
    /// Callers rely on getting a reply with Error set, not an exception.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/config")]
    [InlineData("file:///etc/hostname")]
    [InlineData("http://127.0.0.1:1/config")]
    public async Task The_http_adapter_turns_every_failure_into_a_reply(string address)
    {
        using var http = new Vellora.Client.Services.HttpClientAdapter(TimeSpan.FromSeconds(5));
        Task<HttpReply> request = http.GetAsync(new Uri(address));
        // Task.WhenAny does not rethrow and ends after 10 s at the latest, twice the adapter's own
        // timeout. A fault or a hang therefore shows up in the assert below instead of stopping
        // the test.
        await Task.WhenAny(request, Task.Delay(TimeSpan.FromSeconds(10)));

        Assert.True(request.IsCompletedSuccessfully, $"the request for {address} faulted or hung");
        Assert.NotNull((await request).Error);
    }

    /// <summary>
    /// Here the request itself throws instead of returning an error reply. The start must survive
    /// that too and try again.
    /// </summary>
    [Fact]
    public void A_faulted_configuration_request_is_asked_for_again()
    {
        int calls = 0;
        // The counter rises on each request: the first throws, later ones serve a valid encrypted
        // configuration. A final count of 2 means one retry was enough.
        using var h = new ClientHarness(beforeBuild: b => b.Http.Answer(ClientHarness.ConfigUrl, () =>
            ++calls == 1 ? throw new NotSupportedException("scheme") : HttpReply.Success(ClientHarness.Encrypt(ClientHarness.DefaultConfig().ToJsonString()))));

        h.RunUntil(() => h.Socket.Connected, 5, "the client connects after the faulted request");
        Assert.Equal(2, calls);
    }

    [Fact]
    public void The_start_waits_for_a_network()
    {
        using var h = new ClientHarness(beforeBuild: b =>
        {
            // Both signs of a network are off: the device reports none and the probe request
            // fails. With just one of them off the client might still go ahead.
            b.Device.InternetReachable = false;
            b.Http.Answer(ClientHarness.ProbeUrl, new HttpReply(0, [], "unreachable"));
        });
        h.RunFor(5);
        Assert.Empty(h.Http.RequestsTo(ClientHarness.ConfigUrl));
        Assert.True(h.App.Preloader.IsShown);

        // Just the device flag changes; the probe's answer is left as it was, so the flag alone is
        // enough to let the start go on.
        h.Device.InternetReachable = true;
        h.RunUntil(() => h.Socket.Connected, 2, "the client connects once the network is there");
    }

    /// <summary>
    /// Reads the cycle's state as (isSocketDisconnect, onceTry, isReloginCalled). All false is
    /// connected, (true, false, false) lost, (true, true, false) reconnecting and (true, true,
    /// true) waiting for the answer to the repeated login.
    /// </summary>
    private static (bool Lost, bool Once, bool Relogin) Flags(ClientHarness h) =>
        (h.GS.isSocketDisconnect, h.GS.onceTry, h.GS.isReloginCalled);

    /// <summary>
    /// Walks the whole cycle one state at a time: lost, reconnecting, re-signing, connected. Just
    /// the login answer clears the flags; an open socket alone does not.
    /// </summary>
    [Fact]
    public void A_lost_connection_runs_through_the_reconnect_states_and_signs_in_once_more()
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        // With automatic opening off, attempts to reconnect stay unanswered until the test calls
        // Open, which makes the reconnecting state last long enough to measure.
        h.Socket.AutoOpen = false;
        int logins = h.Sent(EventNames.GameLogin).Count;

        h.Socket.Drop();
        Assert.Equal((true, false, false), Flags(h)); // Lost
        h.Step();
        Assert.Equal((true, true, false), Flags(h)); // Reconnecting
        Assert.True(h.App.NetworkPreloader.IsShown);

        // Lets the cycle get going before the baseline is taken, so that the 3 s window that
        // follows holds one attempt.
        h.RunFor(1.1);
        int connects = h.Socket.ConnectCalls.Count;
        h.RunFor(3);
        Assert.Equal(connects + 1, h.Socket.ConnectCalls.Count); // one attempt every 3 s
        h.Socket.Open();
        h.RunFor(3.1);
        Assert.Equal((true, true, true), Flags(h)); // Re-signing
        Assert.Equal(logins + 1, h.Sent(EventNames.GameLogin).Count);

        h.Receive(EventNames.GameLogin, ClientHarness.LoginData());
        Assert.Equal((false, false, false), Flags(h)); // Connected again
        h.Step();
        Assert.False(h.App.NetworkPreloader.IsShown);
        Assert.True(h.App.DashboardUI.IsShown);
        // A long quiet stretch shows that the finished cycle has left no timer that would sign in
        // again.
        h.RunFor(20);
        Assert.Equal(logins + 1, h.Sent(EventNames.GameLogin).Count);
    }

    /// <summary>
    /// The flag isReloginCalled guards against two logins in flight. A second drop must not start
    /// another cycle at once, yet it must not block recovery forever either, so the guard gives way
    /// after a wait.
    /// </summary>
    [Fact]
    public void Lost_again_while_re_signing_waits_for_the_answer_and_then_starts_over()
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        int logins = h.Sent(EventNames.GameLogin).Count;
        h.Socket.Drop();
        h.RunUntil(() => h.GS.isReloginCalled, 10, "the cycle re-sends the login");
        Assert.Equal(logins + 1, h.Sent(EventNames.GameLogin).Count);

        h.Socket.Drop(); // no second cycle while the re-sent login may still be answered
        // Five seconds is well inside the 10 s allowed for an answer, so the login count must not
        // have moved while the shade stays up.
        h.RunFor(5);
        Assert.Equal(logins + 1, h.Sent(EventNames.GameLogin).Count);
        Assert.True(h.App.NetworkPreloader.IsShown);

        h.RunUntil(() => h.Sent(EventNames.GameLogin).Count == logins + 2, 15, "a new cycle after 10 s without an answer");
        h.Receive(EventNames.GameLogin, ClientHarness.LoginData());
        h.Step();
        Assert.Equal((false, false, false), Flags(h));
        Assert.False(h.App.NetworkPreloader.IsShown);
    }

    /// <summary>
    /// A connect that fails before any session exists must not start the reconnect cycle, or a
    /// stored guest login would go out twice. The restore alone decides: "guest" sends one login,
    /// "none" sends nothing and ends on the login screen.
    /// </summary>
    [Theory]
    [InlineData("none", 0)]
    [InlineData("guest", 1)]
    public void A_first_connect_that_fails_leaves_the_sign_in_to_the_login_restore(string stored, int logins)
    {
        using var h = new ClientHarness(seed: s => s.SetString("session", stored), beforeBuild: b => b.Socket.AutoOpen = false);
        h.RunFor(1);
        h.Socket.FailConnect();
        h.RunFor(2);
        h.Socket.Open();
        h.RunFor(8);

        Assert.Equal(logins, h.Sent(EventNames.GameLogin).Count);
        Assert.Equal(logins == 0, h.GS._gameState == UIState.Login);
        Assert.Equal((false, false, false), Flags(h));
    }

    /// <summary>
    /// The connection drops while the game state is still None, after the restored login went out
    /// but before any screen was chosen. The cycle must still repeat the login, and with the stored
    /// kind, not a default one.
    /// </summary>
    [Theory]
    [InlineData("guest")]
    [InlineData("gmail")]
    public void A_restored_login_lost_before_its_answer_is_sent_again(string stored)
    {
        using var h = new ClientHarness(seed: s => s.SetString("session", stored));
        h.Start();
        Assert.Single(h.Sent(EventNames.GameLogin));
        Assert.Equal(UIState.None, h.GS._gameState);

        h.Socket.Drop(); // the answer never came
        h.RunUntil(() => h.Sent(EventNames.GameLogin).Count == 2, 10, "the cycle re-sends the restored login");
        Assert.Equal(stored, h.Sent(EventNames.GameLogin)[^1]["data"]!["ult"]!.GetValue<string>());

        h.Receive(EventNames.GameLogin, ClientHarness.LoginData(ult: stored));
        h.Step();
        Assert.Equal(UIState.Dashboard, h.GS._gameState);
        Assert.Equal((false, false, false), Flags(h));
    }

    /// <summary>
    /// A user who has not chosen a login has nothing to repeat. The cycle must then end by clearing
    /// its flags without sending, or it would stay stuck waiting for an answer.
    /// </summary>
    [Fact]
    public void Re_login_on_the_login_screen_sends_nothing_and_clears_the_flags()
    {
        using var h = new ClientHarness();
        h.Start();
        Assert.True(h.App.LoginUI.IsShown);
        h.Socket.Drop();
        h.RunFor(5);

        Assert.Equal((false, false, false), Flags(h));
        Assert.Empty(h.Sent(EventNames.GameLogin));
    }

    /// <summary>
    /// Missed answers close the socket just while the device reports a network. Without one, no
    /// heartbeat is sent at all, so nothing can be missed and the socket is left open.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Unanswered_heartbeats_count_as_a_lost_connection(bool answered, bool network, bool lost)
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        h.Socket.AnswerHeartbeats = answered;
        h.Device.InternetReachable = network;
        int closes = h.Socket.CloseCalls;

        // 4 + 3 * 3 + 1 gives 14 s, in which the three tolerated misses fit. The 3 s that follow
        // bring the next miss, and that one closes the socket.
        h.RunFor(4 + 3 * 3 + 1); // three misses are tolerated
        Assert.Equal(closes, h.Socket.CloseCalls);
        h.RunFor(3);

        Assert.Equal(lost, h.Socket.CloseCalls > closes);
        // By now the cycle may have moved on from lost to reconnecting, so either flag is accepted
        // as proof.
        Assert.Equal(lost, h.GS.isSocketDisconnect || h.GS.onceTry);
        Assert.Equal(network, h.Socket.Emitted.Any(e => e.Event == "hb"));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(0)]
    public void A_server_that_pings_rarely_or_never_keeps_its_connection(double pingEvery)
    {
        // Server pings are the socket adapter's to judge, by the timings of the server's handshake;
        // the session itself has no fixed watch of its own.
        using var h = new ClientHarness();
        h.SignInAsGuest();
        int closes = h.Socket.CloseCalls;
        // Two minutes pass in steps of one second. With pingEvery at 20 the server pings at 0, 20,
        // 40, 60, 80 and 100 s; with 0 it never does.
        for (double t = 0; t < 120; t += 1)
        {
            if (pingEvery > 0 && t % pingEvery == 0)
                h.Socket.ServerPing();
            h.RunFor(1);
        }
        Assert.Equal(closes, h.Socket.CloseCalls);
        Assert.Equal((false, false, false), Flags(h));
        Assert.Single(h.Socket.ConnectCalls);
    }

    /// <summary>
    /// Unlike a login whose connection drops again, one sent over a live connection is not
    /// repeated, however slow the answer: 35 s pass here and the count stays the same.
    /// </summary>
    [Fact]
    public void A_slow_answer_to_the_re_login_is_waited_for_with_one_login_in_flight()
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        int logins = h.Sent(EventNames.GameLogin).Count;
        h.Socket.Drop();
        h.RunUntil(() => h.GS.isReloginCalled, 10, "the cycle re-sends the login");

        // Connected, heartbeats answered, the login answer just takes its time.
        h.RunFor(35);
        Assert.True(h.Socket.Connected);
        Assert.Equal(logins + 1, h.Sent(EventNames.GameLogin).Count);
        Assert.Equal((true, true, true), Flags(h));
        Assert.True(h.App.NetworkPreloader.IsShown);

        h.Receive(EventNames.GameLogin, ClientHarness.LoginData());
        h.Step();
        Assert.Equal((false, false, false), Flags(h));
        Assert.False(h.App.NetworkPreloader.IsShown);
        h.RunFor(15);
        Assert.Equal(logins + 1, h.Sent(EventNames.GameLogin).Count);
    }

    /// <summary>
    /// An error answer to the repeated login has to end the cycle just as a good one does. If the
    /// flags stayed set, the shade would cover the login screen and its alert.
    /// </summary>
    [Fact]
    public void A_refused_re_login_lifts_the_shade_and_shows_the_alert_on_the_login_screen()
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        int logins = h.Sent(EventNames.GameLogin).Count;
        h.Socket.Drop();
        h.RunUntil(() => h.GS.isReloginCalled, 10, "the cycle re-sends the login");
        h.Step();
        Assert.True(h.App.NetworkPreloader.IsShown);

        h.Receive(EventNames.GameLogin, new JsonObject(), status: "error", message: "Your session has ended");
        h.Step();

        Assert.Equal((false, false, false), Flags(h));
        Assert.False(h.App.NetworkPreloader.IsShown);
        Assert.True(h.App.LoginUI.IsShown);
        Assert.Equal("Your session has ended", h.App.MainScreen.Find("AlertUI/Obj/Panel/Message")?.GetComponent<Label>()?.Text);

        // Nothing brings the shade back or signs in behind the user's back.
        h.RunFor(30);
        Assert.False(h.App.NetworkPreloader.IsShown);
        Assert.Equal(logins + 1, h.Sent(EventNames.GameLogin).Count);
        // A login the user asks for must still go out, which shows that the refused one no longer
        // counts as being in flight.
        h.App.LoginUI.OnUIBtnCLick("guest");
        Assert.Equal(logins + 2, h.Sent(EventNames.GameLogin).Count);
    }

    /// <summary>
    /// Closing before the socket has opened must not reach the socket nor set the lost flag, which
    /// would start a reconnect cycle for a connection that never was.
    /// </summary>
    [Fact]
    public void Close_while_not_connected_does_nothing()
    {
        using var h = new ClientHarness(beforeBuild: b => b.Socket.AutoOpen = false);
        h.RunFor(2);
        h.App.SocketHandler.Close();
        Assert.Equal(0, h.Socket.CloseCalls);
        Assert.False(h.GS.isSocketDisconnect);
    }

    [Fact]
    public void A_list_event_is_cut_to_its_first_entries_before_the_screens_see_it()
    {
        // About the longest "tableList" a 1 MiB message can carry once enciphered.
        using var h = new ClientHarness();
        h.SignInAsGuest();
        var stakes = new JsonArray();
        // The values repeat 0 to 9, so the comparison below checks order as well as length: the
        // first 1000 entries must survive and the other 389,000 be dropped.
        for (int i = 0; i < 390_000; i++)
            stakes.Add(i % 10);

        h.Receive(EventNames.TableList, stakes);
        h.Step();

        Assert.Equal(ListCap.MaxListEntries, h.GS._config.tableList.Count);
        Assert.Equal(Enumerable.Range(0, ListCap.MaxListEntries).Select(i => (double)(i % 10)), h.GS._config.tableList);
        Assert.Contains(h.LogLines, l => l.Contains("\"tableList\": 389000 list entries past the first 1000 dropped", StringComparison.Ordinal));
        Assert.True(h.Socket.Connected);
    }

    /// <summary>
    /// Drops are added up over all depths. In the third case "a" loses its 3 and "list" loses its
    /// last entry, giving 2; in the fourth the outer list loses one and both kept inner lists lose
    /// one each, giving 3. Brackets inside a string are text and are not cut. For refused input the
    /// count is not compared.
    /// </summary>
    public static TheoryData<string, string?, int> Lists() => new()
    {
        // JSON, the object read with lists cut to 2 entries (null: refused), entries dropped
        { """{"d":[1,2]}""", """{"d":[1,2]}""", 0 },
        { """{"d":[1,2,3,4]}""", """{"d":[1,2]}""", 2 },
        { """{"en":"buddyList","data":{"list":[{"a":[1,2,3]},{"b":{"c":[]}},3]}}""", """{"en":"buddyList","data":{"list":[{"a":[1,2]},{"b":{"c":[]}}]}}""", 2 },
        { """{"d":[[1,2,3],[4,5,6],[7,[8]]]}""", """{"d":[[1,2],[4,5]]}""", 3 },
        { """{"d":["Ünï \"q\" \u00e9",-1.5e3,true,null,false]}""", """{"d":["Ünï \"q\" é",-1.5e3]}""", 3 },
        { """{"a":"[1,2,3]"}""", """{"a":"[1,2,3]"}""", 0 },
        // Refused as before: duplicate keys, trailing commas, not an object.
        { """{"d":[1,2,3],"d":[4]}""", null, 2 },
        { """{"d":[1,2,3,]}""", null, 0 },
        { "[1,2,3]", null, 1 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_list_at_any_depth_is_cut_while_reading(string json, string? expected, int dropped)
    {
        bool read = ListCap.TryParseObject(json, out JsonObject obj, out int cut, out string reason, max: 2);
        Assert.Equal(expected is not null, read);
        if (read)
        {
            Assert.Equal(expected, JsonText.Print(obj));
            Assert.Equal(dropped, cut);
        }
        else
        {
            Assert.NotEmpty(reason);
        }
    }

    /// <summary>
    /// Most payloads are sent as they stand. WRONG_KEY, BAD_JSON and ARRAY are markers that the
    /// test replaces, since those cases need text enciphered at run time.
    /// </summary>
    public static TheoryData<string, string> Garbage() => new()
    {
        { "random Base64", """{"data":"q83vEjRWeJA="}""" },
        { "wrong key", "WRONG_KEY" },
        { "valid cipher around invalid JSON", "BAD_JSON" },
        { "an array envelope", "ARRAY" },
        { "no data field", """{"dat":"x"}""" },
        { "a number for data", """{"data":12}""" },
        { "empty data", """{"data":""}""" },
        { "not JSON at all", "\u0001\u0002garbage" },
        { "an array payload", """["data"]""" },
        { "duplicate keys", """{"data":"a","data":"b"}""" },
    };

    /// <summary>
    /// Each payload breaks at a different layer: the outer JSON, its "data" field, the cipher, or
    /// the JSON inside it. Whichever it is, the message is dropped without closing the socket.
    /// </summary>
    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_from_the_server_is_dropped_and_the_session_goes_on(string what, string payload)
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        string raw = payload switch
        {
            "WRONG_KEY" => new JsonObject { ["data"] = new PayloadCipher("ffffffffffffffff", ClientHarness.Iv).Encrypt("""{"en":"tableList","data":[1]}""") }.ToJsonString(),
            "BAD_JSON" => new JsonObject { ["data"] = ClientHarness.Encrypt("""{"en":"tableList","data":[1""") }.ToJsonString(),
            "ARRAY" => new JsonObject { ["data"] = ClientHarness.Encrypt("""[{"en":"tableList"}]""") }.ToJsonString(),
            _ => payload,
        };

        h.ReceiveRaw(raw);
        h.Step(3);
        // A valid list sent afterwards must still arrive, which proves that message handling
        // itself survived and not just the connection.
        h.Receive(EventNames.TableList, new JsonArray(100));

        Assert.True(h.Socket.Connected, what);
        Assert.Equal([100], h.GS._config.tableList);
    }

    [Fact]
    public void Fields_of_the_wrong_kind_read_as_defaults_and_the_session_goes_on()
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        h.Receive(EventNames.GameLogin, JsonNode.Parse("""{"_id":{"a":1},"chips":"lots","bonusChips":[1],"ult":7,"tbid":{"x":1}}"""));
        // Each known event gets a bare number, an object with nulls and wrong kinds in its fields,
        // and no data at all, so a handler that assumes a shape would fail here.
        foreach (string en in EventNames.Incoming)
        {
            h.Receive(en, JsonValue.Create(42));
            h.Receive(en, JsonNode.Parse("""{"data":null,"bonus":null,"pp":{"x":[]},"_id":[]}"""));
            h.Receive(en, null);
        }
        h.Step(5);

        Assert.True(h.Socket.Connected);
        // The text "lots" is no number, so the balance reads as 0 instead of raising an error.
        Assert.Equal(0, h.GS.myProfile.chips);
        h.Receive(EventNames.TableList, new JsonArray(5));
        Assert.Contains(5.0, h.GS._config.tableList);
    }
}
