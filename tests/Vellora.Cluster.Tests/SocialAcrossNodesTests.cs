/*
 * Starts two server nodes and checks that what is done through one holds on the other: upload
 * counts, buddies, boards, pictures, accounts and the rule that a newer sign-in closes the older
 * socket. The nested Client signs in over a socket, its event callback puts opened envelopes into
 * a channel, and NextAsync hands them to the test by event name. The long test is one chain on a
 * single cluster, where later steps use the accounts made earlier. The step that closes onA's
 * socket stands at the end because the steps before it still need that socket.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Vellora.LoadGen;
using Vellora.Protocol;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these nodes do not compete with
/// those of the other cluster tests in it.
/// </summary>
[Collection("cluster")]
public sealed class SocialAcrossNodesTests(ITestOutputHelper output)
{
    private static readonly Dictionary<string, string> Quiet = new() { ["log-level"] = "Warning" };
    /// <summary>
    /// Built from the same key and IV that ServerNode holds; requests sealed with other values
    /// could not be opened at the far end.
    /// </summary>
    private readonly EnvelopeCodec _codec = new(new PayloadCipher(ServerNode.Key, ServerNode.Iv));

    [ClusterFact]
    public async Task Uploads_from_one_address_are_counted_over_both_nodes()
    {
        // The settings are copied before the limit is added, so the shared Quiet stays as it is
        // for the other test.
        await using var cluster = await TestCluster.StartAsync(new Dictionary<string, string>(Quiet) { ["uploads-per-address"] = "3" });
        using var http = new HttpClient();
        var png = Server.Tests.Http.PngFactory.Make(8, 8);
        var answers = new List<System.Net.HttpStatusCode>();
        // Through A, B, A, B: three pass, the fourth is one too many for the address, whichever node takes it.
        foreach (var node in new[] { cluster.A, cluster.B, cluster.A, cluster.B })
        {
            using var form = new MultipartFormDataContent();
            using var file = new ByteArrayContent(png);
            file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
            form.Add(file, "uploadImage", "me.png");
            using var answer = await http.PostAsync(new Uri(node.BaseAddress, "images/uploadImage"), form);
            answers.Add(answer.StatusCode);
        }
        // The order counts as well as the number. If each node kept its own count, A and B would
        // see two uploads each, both under the limit of 3, and the fourth would pass.
        Assert.Equal([System.Net.HttpStatusCode.OK, System.Net.HttpStatusCode.OK, System.Net.HttpStatusCode.OK, System.Net.HttpStatusCode.TooManyRequests], answers);
    }

    [ClusterFact]
    public async Task A_buddy_request_crosses_nodes_live_the_lists_boards_and_pictures_agree_and_a_social_sign_in_works_on_any_node()
    {
        await using var cluster = await TestCluster.StartAsync(Quiet);
        // Kept in a variable because the last step signs in with the same device id again; a
        // second call to Guest would make another account.
        var deviceA = Guest("a");
        await using var onA = await Client.SignInAsync(_codec, cluster.A.BaseAddress, deviceA);
        await using var onB = await Client.SignInAsync(_codec, cluster.B.BaseAddress, Guest("b"));
        try
        {
            // Asked on node A, the card reaches B's socket on node B at once.
            await onA.SendAsync(EventNames.AddBuddy, new JsonObject { ["BuId"] = onB.UserId });
            // A's own answer is read first, so a refused request shows up here and not as a
            // missing card on B.
            Assert.Equal(onB.UserId, (string?)(await onA.NextAsync(EventNames.AddBuddy))["data"]!["BuId"]);
            var card = (await onB.NextAsync(EventNames.AddBuddyReq))["data"]!;
            Assert.Equal(onA.UserId, (string?)card["_id"]);
            Assert.Equal(onA.Name, (string?)card["userName"]);

            // The reply carries back the s value from the card as it came, and names the asker by
            // _id.
            await onB.SendAsync(EventNames.HandelBuddyReq, new JsonObject { ["accepted"] = 1, ["s"] = (string?)card["s"], ["_id"] = onA.UserId });
            Assert.Equal(1, (int?)(await onB.NextAsync(EventNames.HandelBuddyReq))["data"]!["accepted"]);

            // Each sees the other, online, though their sockets are on different nodes.
            foreach (var (me, other) in new[] { (onA, onB), (onB, onA) })
            {
                await me.SendAsync(EventNames.BuddyList, new JsonObject());
                // Single fails on an empty list and on a doubled entry alike, so the acceptance
                // must have made exactly one buddy for each side.
                var buddy = Assert.Single((await me.NextAsync(EventNames.BuddyList))["data"]!.AsArray());
                Assert.Equal((other.UserId, 1), ((string?)buddy!["_id"], (int?)buddy["io"]));
            }

            await onA.SendAsync(EventNames.LeaderBoard, new JsonObject());
            await onB.SendAsync(EventNames.LeaderBoard, new JsonObject());
            // Compared as text, so the order of the entries must agree too. The two Contains
            // checks below keep a pair of equal but empty boards from passing.
            var boardA = (await onA.NextAsync(EventNames.LeaderBoard))["data"]!.ToJsonString();
            Assert.Equal(boardA, (await onB.NextAsync(EventNames.LeaderBoard))["data"]!.ToJsonString());
            Assert.Contains(onA.UserId, boardA, StringComparison.Ordinal);
            Assert.Contains(onB.UserId, boardA, StringComparison.Ordinal);

            // A picture uploaded through node A is taken as B's picture on node B and served by both.
            using var http = new HttpClient();
            var png = Server.Tests.Http.PngFactory.Make(8, 8);
            using var form = new MultipartFormDataContent();
            using var file = new ByteArrayContent(png);
            file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
            form.Add(file, "uploadImage", "me.png");
            var uploaded = await http.PostAsync(new Uri(cluster.A.BaseAddress, "images/uploadImage"), form);
            // The name the upload answers with serves twice: as the new pp value on node B and as
            // the path under images/ on both nodes.
            var picture = (string)(await uploaded.Content.ReadFromJsonAsync<JsonObject>())!["image"]!;
            await onB.SendAsync(EventNames.ChangeProfile, new JsonObject { ["pp"] = picture });
            var changed = await onB.NextAsync(EventNames.ChangeProfile);
            // Client sets status only on an error envelope, so null means accepted; otherwise the
            // server's message becomes the text of the failure.
            Assert.True(changed["status"] is null, (string?)changed["message"]);
            // Compared byte for byte. Node B never received the upload itself, so it must get the
            // picture from what the nodes share.
            foreach (var node in new[] { cluster.A, cluster.B })
                Assert.Equal(png, await http.GetByteArrayAsync(new Uri(node.BaseAddress, "images/" + picture)));

            // A sign-in token from node A's identity provider opens the same account through either node.
            var signIn = await http.PostAsJsonAsync(new Uri(cluster.A.BaseAddress, IdentityApi.SignInPath),
                new JsonObject
                {
                    [IdentityApi.Kind] = "gmail", [IdentityApi.Name] = "Cora Vance", [IdentityApi.Email] = "cora@example.org",
                    [IdentityApi.Password] = "cora's password",
                });
            var identity = (await signIn.Content.ReadFromJsonAsync<JsonObject>())!;
            // The password chosen through node A is the one node B checks.
            JsonObject Cora(string password) => new()
            {
                [IdentityApi.Kind] = "gmail", [IdentityApi.Name] = "Cora Vance", [IdentityApi.Email] = "cora@example.org",
                [IdentityApi.Password] = password,
            };
            var throughB = await http.PostAsJsonAsync(new Uri(cluster.B.BaseAddress, IdentityApi.SignInPath), Cora("cora's password"));
            // The same id from both nodes shows that B found the account made through A and did
            // not create a second one.
            Assert.Equal((string?)identity[IdentityApi.Id], (string?)(await throughB.Content.ReadFromJsonAsync<JsonObject>())![IdentityApi.Id]);
            var wrongAtB = await http.PostAsJsonAsync(new Uri(cluster.B.BaseAddress, IdentityApi.SignInPath), Cora("a guess at it"));
            // Without this check, a node that ignored the password and matched the email alone
            // would pass the step above.
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, wrongAtB.StatusCode);
            var social = new JsonObject
            {
                ["ult"] = "gmail", ["gid"] = (string?)identity[IdentityApi.Id], [Protocol.Requests.LoginRequest.TokenField] = (string?)identity[IdentityApi.Token],
                ["un"] = "Cora Vance", ["ue"] = "cora@example.org",
            };
            var coraOnB = await Client.SignInAsync(_codec, cluster.B.BaseAddress, social);
            // Closed before the next sign-in, so that one does not have to push out an older
            // socket. UserId can still be read afterwards, as it is a plain property of the
            // client.
            await coraOnB.DisposeAsync();
            await using var coraOnA = await Client.SignInAsync(_codec, cluster.A.BaseAddress, social);
            Assert.Equal((coraOnB.UserId, "Cora Vance"), (coraOnA.UserId, coraOnA.Name));
            // Two sign-ins through two nodes must leave one row; two rows would mean that each
            // node had made its own account.
            Assert.Equal(1, await cluster.CountAsync("SELECT COUNT(*) FROM users WHERE kind = 'gmail'"));

            // The newer sign-in wins across nodes too: A's device signing in through node B closes its socket on node A.
            await using var aOnB = await Client.SignInAsync(_codec, cluster.B.BaseAddress, deviceA);
            Assert.Equal(onA.UserId, aOnB.UserId);
            // Closed completes from the socket's own event, so the test waits for the real close
            // and fails after ten seconds without one.
            await onA.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch
        {
            output.WriteLine("A:\n" + cluster.A.Output + "\nB:\n" + cluster.B.Output);
            throw;
        }
    }

    /// <summary>
    /// The GUID gives each call a new device id, so two calls mean two guests even for the same
    /// name. Keep the returned object to sign in as the same guest again.
    /// </summary>
    private static JsonObject Guest(string name) => new()
    {
        ["ult"] = "guest", ["DeviceId"] = "social-" + name + "-" + Guid.NewGuid().ToString("N"), ["un"] = "guest",
    };

    /// <summary>A signed-in socket that keeps what the server sends, to be read in order per event.</summary>
    private sealed class Client : IAsyncDisposable
    {
        private readonly EnvelopeCodec _codec;
        private readonly SocketIoClientConnection _socket = new();
        /// <summary>
        /// Links the socket's callback to the test's reads. It has no bound, so TryWrite need not
        /// wait for a reader.
        /// </summary>
        private readonly Channel<JsonObject> _received = Channel.CreateUnbounded<JsonObject>();
        /// <summary>
        /// Envelopes read while looking for another event, oldest first. The list has no lock, so
        /// only one NextAsync may run on a client at a time.
        /// </summary>
        private readonly List<JsonObject> _held = [];
        private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Both handlers are set here, before SignInAsync connects, so the first envelope cannot
        /// arrive without a receiver.
        /// </summary>
        private Client(EnvelopeCodec codec)
        {
            _codec = codec;
            _socket.Closed += _ => _closed.TrySetResult();
            _socket.EventReceived = (name, argument) =>
            {
                // Other event names and payloads that do not open are dropped; a test waiting for
                // one of them ends in the timeout of NextAsync.
                if (name == EventNames.Res && _codec.TryOpen(argument, out var envelope, out _))
                {
                    // The data is cloned because a JsonNode can have only one parent, and it may
                    // still belong to the envelope.
                    var json = new JsonObject { ["en"] = envelope.En, ["data"] = envelope.Data?.DeepClone() };
                    if (envelope.IsError) (json["status"], json["message"]) = ("error", envelope.Message);
                    _received.Writer.TryWrite(json);
                }
                return Task.CompletedTask;
            };
        }

        public string UserId { get; private set; } = "";
        public string Name { get; private set; } = "";

        /// <summary>Done when the server has closed the socket.</summary>
        public Task Closed => _closed.Task;

        /// <summary>
        /// Returns only after the login answer has come, so UserId and Name are filled in for the
        /// caller. A refused login fails the test with the server's message.
        /// </summary>
        public static async Task<Client> SignInAsync(EnvelopeCodec codec, Uri server, JsonObject login)
        {
            var client = new Client(codec);
            await client._socket.ConnectAsync(server, TimeSpan.FromSeconds(15));
            await client.SendAsync(EventNames.GameLogin, login);
            var answer = await client.NextAsync(EventNames.GameLogin);
            Assert.True(answer["status"] is null, (string?)answer["message"]);
            client.UserId = (string)answer["data"]!["_id"]!;
            client.Name = (string)answer["data"]!["userName"]!;
            return client;
        }

        public Task SendAsync(string en, JsonObject data) =>
            _codec.TrySeal(Envelope.Create(en, data), out var payload, out _) ? _socket.EmitAsync(EventNames.Req, payload) : Task.CompletedTask;

        /// <summary>The next envelope of this event (others are kept for their own turn).</summary>
        public async Task<JsonObject> NextAsync(string en)
        {
            // One limit of 15 seconds for the whole call, however many other envelopes arrive
            // meanwhile; when it runs out, ReadAsync throws.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            // Held envelopes come before new ones, or those of one event would be handed out of
            // order. If AddBuddyReq arrives before BuddyList and the test asks for BuddyList
            // first, the card is held and the next call for AddBuddyReq finds it at index 0.
            var held = _held.FindIndex(e => (string?)e["en"] == en);
            if (held >= 0)
            {
                var found = _held[held];
                _held.RemoveAt(held);
                return found;
            }
            while (true)
            {
                var next = await _received.Reader.ReadAsync(timeout.Token);
                if ((string?)next["en"] == en) return next;
                _held.Add(next);
            }
        }

        public async ValueTask DisposeAsync() => await _socket.DisposeAsync();
    }
}
