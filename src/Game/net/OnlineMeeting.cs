using System.Net;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Game.Replays;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Net;

/// <summary>How an online meeting in the window is reached and played.</summary>
public sealed class OnlineMeetingOptions
{
    public bool host;
    public int port = NetLink.DEFAULT_PORT;
    /// <summary>The host to call; none when hosting or going through a relay.</summary>
    public IPEndPoint? target;
    /// <summary>The relay both sides meet through; none for a direct meeting.</summary>
    public IPEndPoint? relay;
    /// <summary>The room code the joining side gives, through a relay.</summary>
    public string room = "";
    /// <summary>What the joining player typed (shown while calling).</summary>
    public string typed = "";
    public int inputDelay = RollbackOptions.DEFAULT_INPUT_DELAY;
    public int lives = 3;
    public string arena = "";
    /// <summary>Close the window when the meeting is over (started from the command line) instead of going back to the menus.</summary>
    public bool closeWhenOver;
}

/// <summary>
/// An online versus meeting in the window: while one is on, the window's frames go through
/// <see cref="Drive"/>, each game frame one tick of the rollback session (which may replay earlier
/// frames inside it). This machine's human plays on the keyboard; a draft card clicked goes into
/// the inputs. Escape leaves (a forfeit), and once over goes back to the menus or closes the window.
/// </summary>
public static class OnlineMeeting
{
    public const string SCENE = "online";
    /// <summary>Preference keys of the online page: the relay's address, the input delay and the last addresses joined.</summary>
    public const string RELAY_PREF = "onlineRelay", DELAY_PREF = "onlineInputDelay", RECENT_PREF = "onlineRecent";

    static OnlineMeetingOptions? options;
    static NetLink? link;
    static OnlineSession? session;
    static OnlineMatchGame? game;
    static DeviceControls? controls;
    static GameLoop? loop;
    static double accumulator;
    static bool steppedThisFrame;
    static byte chosenCard;
    static readonly byte[] input = new byte[RollbackSession.MAX_INPUT_BYTES];
    static readonly InputProcessing.PeerData queue = new(new NoPeer());

    sealed class NoPeer : IInputPeer
    {
        public void OnReceiveInputs(InputData inputs) { }
    }

    public static bool IsActive => options is not null;
    public static OnlineSession? Session => session;

    public static void Register() => SceneManager.Register(SCENE, _ => new GameObject("OnlineNetworkPanel").AddComponent<OnlineNetworkPanel>());

    /// <summary>Starts a meeting: the window shows the waiting screen, and the network opens on the next frame.</summary>
    /// <param name="loadScene">False when the window is about to open on the waiting scene anyway.</param>
    public static void Start(OnlineMeetingOptions how, bool loadScene = true)
    {
        Stop();
        options = how;
        OnlineNetworkPanel.calling = how.typed;
        if (!SceneManager.HasScene(SCENE)) Register();
        if (loadScene) SceneManager.LoadScene(SCENE);
    }

    /// <summary>Ends the meeting and closes the network; the caller chooses the next scene.</summary>
    public static void Stop()
    {
        UIGame.pickRouter = null;
        OnlineNetworkPanel.session = null;
        game?.Dispose();
        game = null;
        session?.Dispose();
        session = null;
        link?.Dispose();
        link = null;
        controls = null;
        options = null;
        accumulator = 0;
    }

    static void Open(OnlineMeetingOptions o)
    {
        try
        {
            link = o.relay is not null
                ? o.host ? NetLink.HostViaRelay(o.relay) : NetLink.JoinViaRelay(o.relay, o.room)
                : o.host ? NetLink.Host(o.port) : NetLink.Join(o.target!);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error($"online: cannot open the network port ({e.Message})");
            Notification.Show($"Cannot open the network port ({e.Message})");
            Over();
            return;
        }
        if (o.host && o.relay is null) Console.Out.WriteLine($"host: waiting on port {link.LocalPort}");
        var offer = new MatchOffer { version = UserData.ApplicationVersion, content = ReplayRecorder.ContentFingerprint(), character = "Mira", skin = "Mira-0" };
        if (DataBase.Find<SkinData>(UserData.GetCurrent().characterSkinGuid ?? "") is { character: not null } own)
        {
            offer.character = own.character.guidDB;
            offer.skin = own.guidDB;
        }
        session = new OnlineSession(link, offer, o.host ? joiner => new MatchAgreement
        {
            characters = new[] { offer.character, joiner.character },
            skins = new[] { offer.skin, joiner.skin },
            arena = o.arena,
            mode = "versus",
            lives = o.lives,
            seed = (ulong)Environment.TickCount64,
            matches = 1,
        } : null, RollbackOptions.Default with { inputDelay = o.inputDelay }, Create);
        OnlineNetworkPanel.session = session;
        UIGame.pickRouter = card => chosenCard = (byte)(card + 1);
    }

    static IOnlineGame Create(MatchAgreement agreement, int index, int player)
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

    static void Over()
    {
        bool close = options?.closeWhenOver ?? true;
        Stop();
        if (close) Application.Quit();
        else SceneManager.LoadScene(MenuScene.NAME);
    }

    /// <summary>One rendered frame of the window during a meeting; returns the game frames ticked.</summary>
    public static int Drive(GameLoop gameLoop, double real)
    {
        loop = gameLoop;
        var o = options;
        if (o is null) { gameLoop.RunFrame(0, real, real); return 0; }
        if (link is null) Open(o);
        if (session is not { } s)
        {
            gameLoop.RunFrame(0, real, real);
            return 0;
        }
        if (InputState.WasKeyPressedThisFrame(Key.Escape))
        {
            if (s.State == OnlineState.Ended) { Over(); gameLoop.RunFrame(0, real, real); return 0; }
            s.Leave();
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

    static void Tick(OnlineSession s)
    {
        int n = 0;
        if (s.State == OnlineState.Playing && game is { EndFrame: < 0 } && controls is not null)
        {
            controls.Poll(FixedTime.FrameCount);
            var record = controls.touches.NextRecord(0, queue);
            bool ourDraft = GameManager.gameState == GameState.PerkSelection && GameManager.instance?.DraftOwnerIndex == s.LocalPlayer;
            if (!ourDraft) chosenCard = 0;
            n = OnlineInput.Encode(record, chosenCard, input);
        }
        s.Update(input.AsSpan(0, n));
    }

    /// <summary>Remembers an address joined, newest first, the last three kept.</summary>
    public static void RememberRecent(string typed)
    {
        var list = Recent().Where(r => r != typed).Prepend(typed).Take(3);
        Preferences.SetString(RECENT_PREF, string.Join("|", list));
        Preferences.Save();
    }

    /// <summary>The last addresses joined, newest first (only those that still read as addresses or codes).</summary>
    public static List<string> Recent() =>
        Preferences.GetString(RECENT_PREF).Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Where(r => r.Length <= 64 && r.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-')).Take(3).ToList();
}
