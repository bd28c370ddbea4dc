using System.Globalization;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;
using Quillbash.Net;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Desktop;

/// <summary>
/// <c>zonka host [--port P]</c> and <c>zonka join ADDRESS[:PORT]</c>: an online versus meeting in the
/// window, this machine's human on the keyboard (and a mouse click on a draft card). The window's
/// frames go through the online session: each game frame is one tick of the rollback session, which
/// may replay earlier frames inside it.
/// </summary>
public static class OnlineWindow
{
    public const string SCENE = "online";
    public const string HOST_USAGE = "usage: zonka host [--port P | --relay ADDRESS[:PORT]] [--delay F] [--lives 1-5] [--arena NAME] [--screenshot PNG --frames N]\n";
    public const string JOIN_USAGE = "usage: zonka join ADDRESS[:PORT] | zonka join ROOM --relay ADDRESS[:PORT]  [--delay F] [--screenshot PNG --frames N]\n";

    public static int Host(string[] args) => Run(args, host: true);
    public static int Join(string[] args) => Run(args, host: false);

    static int Run(string[] args, bool host)
    {
        string usage = host ? HOST_USAGE : JOIN_USAGE;
        int port = NetLink.DEFAULT_PORT, delay = RollbackOptions.DEFAULT_INPUT_DELAY, lives = 3;
        string arena = "";
        System.Net.IPEndPoint? target = null, relay = null;
        string typed = "";
        var window = new List<string> { "--scene", SCENE };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool Int(out int n, int min, int max) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;
            switch (a)
            {
                case "-h" or "--help": Console.Write(usage); return 0;
                case "--port" when host && Int(out port, 0, 65535): i++; break;
                case "--delay" when Int(out delay, 0, RollbackSession.MAX_INPUT_DELAY): i++; break;
                case "--lives" when host && Int(out lives, VersusSetup.MIN_LIVES, VersusSetup.MAX_LIVES): i++; break;
                case "--arena" when host && v is not null && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'): arena = v; i++; break;
                case "--screenshot" or "--frames" when v is not null: window.Add(a); window.Add(v); i++; break;
                case "--relay" when v is not null && NetAddress.TryParse(v, RelayServer.DEFAULT_PORT, out var at): relay = at; i++; break;
                default:
                    if (!host && typed.Length == 0 && !a.StartsWith('-'))
                    {
                        typed = a;
                        break;
                    }
                    Console.Error.Write($"{(host ? "host" : "join")}: '{SimulationOptions.Clip(a)}' is not an option here (or its value is missing)\n" + usage);
                    return 2;
            }
        }
        if (!host && typed.Length == 0) { Console.Error.Write("join: whom? Give the host's address.\n" + usage); return 2; }
        string room = "";
        if (!host && relay is not null)
        {
            room = RoomCode.Normalize(typed) ?? "";
            if (room.Length == 0) { Console.Error.Write($"join: '{SimulationOptions.Clip(typed)}' is not a room code\n" + usage); return 2; }
        }
        else if (!host)
        {
            if (!NetAddress.TryParse(typed, NetLink.DEFAULT_PORT, out var ep)) { Console.Error.Write($"join: '{SimulationOptions.Clip(typed)}' is not an address to reach\n" + usage); return 2; }
            target = ep;
        }
        var options = CommandLine.Parse(window.ToArray());
        if (!options.IsValid) { Console.Error.Write(options.Error + "\n" + usage); return 2; }

        GameScene.Register();
        Quillbash.UI.MenuScene.Register();
        SceneManager.Register(SCENE, scene => new GameObject("OnlineNetworkPanel").AddComponent<OnlineNetworkPanel>());
        OnlineNetworkPanel.calling = typed;
        var driver = new Driver(host, port, target, delay, lives, arena) { relay = relay, room = room };
        DesktopApp.frameDriver = driver.Drive;
        try
        {
            return DesktopApp.Run(options);
        }
        finally
        {
            DesktopApp.frameDriver = null;
            driver.Dispose();
        }
    }

    sealed class Driver : IDisposable
    {
        readonly bool host;
        readonly int port, delay, lives;
        readonly string arena;
        readonly System.Net.IPEndPoint? target;
        public System.Net.IPEndPoint? relay;
        public string room = "";
        readonly byte[] input = new byte[RollbackSession.MAX_INPUT_BYTES];
        readonly InputProcessing.PeerData queue = new(new NoPeer());
        NetLink? link;
        OnlineSession? session;
        OnlineMatchGame? game;
        DeviceControls? controls;
        GameLoop? loop;
        double accumulator;
        bool steppedThisFrame;
        byte chosenCard;

        public Driver(bool host, int port, System.Net.IPEndPoint? target, int delay, int lives, string arena)
        {
            this.host = host;
            this.port = port;
            this.target = target;
            this.delay = delay;
            this.lives = lives;
            this.arena = arena;
        }

        sealed class NoPeer : IInputPeer
        {
            public void OnReceiveInputs(InputData inputs) { }
        }

        void Open()
        {
            try
            {
                link = relay is not null
                    ? host ? NetLink.HostViaRelay(relay) : NetLink.JoinViaRelay(relay, room)
                    : host ? NetLink.Host(port) : NetLink.Join(target!);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                Console.Error.WriteLine($"{(host ? "host" : "join")}: cannot open the network port ({e.Message})");
                Application.Quit();
                return;
            }
            if (host && relay is null) Console.Out.WriteLine($"host: waiting on port {link.LocalPort}");
            var offer = new MatchOffer
            {
                version = UserData.ApplicationVersion,
                content = ReplayRecorder.ContentFingerprint(),
                character = GameManager.GetLocalPlayerSkin()?.character?.guidDB ?? "Mira",
                skin = GameManager.GetLocalPlayerSkin()?.guidDB ?? "Mira-0",
            };
            var skin = UserData.GetCurrent().characterSkinGuid;
            if (DataBase.Find<SkinData>(skin ?? "") is { character: not null } own)
            {
                offer.character = own.character.guidDB;
                offer.skin = own.guidDB;
            }
            session = new OnlineSession(link, offer, host ? joiner => new MatchAgreement
            {
                characters = new[] { offer.character, joiner.character },
                skins = new[] { offer.skin, joiner.skin },
                arena = arena,
                mode = "versus",
                lives = lives,
                seed = (ulong)Environment.TickCount64,
                matches = 1,
            } : null, RollbackOptions.Default with { inputDelay = delay }, Create);
            OnlineNetworkPanel.session = session;
            UIGame.pickRouter = card => chosenCard = (byte)(card + 1);
        }

        IOnlineGame Create(MatchAgreement agreement, int index, int player)
        {
            game?.Dispose();
            double dt = LoopTime.fixedDeltaTime;
            game = new OnlineMatchGame(agreement, index, player, () =>
            {
                steppedThisFrame = true;
                loop!.RunFrame(1, dt, dt);
            });
            new GameObject("OnlineNetworkPanel").AddComponent<OnlineNetworkPanel>();
            controls = new DeviceControls(LocalDevice.KeyboardLeft, ControlBindings.Current);
            chosenCard = 0;
            return game;
        }

        public int Drive(GameLoop gameLoop, double real)
        {
            loop = gameLoop;
            if (session is null && link is null) Open();
            if (session is not { } s)
            {
                gameLoop.RunFrame(0, real, real);
                return 0;
            }
            if (InputState.WasKeyPressedThisFrame(Key.Escape))
            {
                if (s.State == OnlineState.Ended) Application.Quit();
                else s.Leave();
            }
            steppedThisFrame = false;
            double dt = LoopTime.fixedDeltaTime;
            accumulator += Math.Min(real, 0.25);
            int ticks = 0;
            while (accumulator + 1e-9 >= dt && ticks < 5)
            {
                accumulator -= dt;
                ticks++;
                Tick(s);
            }
            if (accumulator >= dt) accumulator = 0;
            if (!steppedThisFrame) gameLoop.RunFrame(0, real, real);
            return ticks;
        }

        void Tick(OnlineSession s)
        {
            int n = 0;
            if (s.State == OnlineState.Playing && game is { EndFrame: < 0 } && controls is not null)
            {
                controls.Poll(FixedTime.FrameCount);
                var record = controls.touches.NextRecord(0, queue);
                var gm = GameManager.instance;
                bool ourDraft = GameManager.gameState == GameState.PerkSelection && gm?.DraftOwnerIndex == s.LocalPlayer;
                if (!ourDraft) chosenCard = 0;
                n = OnlineInput.Encode(record, chosenCard, input);
            }
            s.Update(input.AsSpan(0, n));
        }

        public void Dispose()
        {
            UIGame.pickRouter = null;
            OnlineNetworkPanel.session = null;
            game?.Dispose();
            session?.Dispose();
            link?.Dispose();
        }
    }
}
