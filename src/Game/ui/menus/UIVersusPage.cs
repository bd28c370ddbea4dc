/*
 * Runs the lobby for a local versus match, with setup as the one shared state. Build lays out the
 * widgets and stores them in views and the label fields, and OnActivation fills the fighter and
 * arena lists and may swap in a kept setup. Input then arrives by two paths, the button callbacks
 * and ReadDevices, and both end in the same Join, Step, Toggle and Start methods. Those change
 * setup and call Refresh, which redraws the widgets from it, so a new mutator must do the same.
 * StartMatch validates setup, seeds the game and hands setup over.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;

/// <summary>
/// The players screen of local versus: four places. A device joins the first free place by
/// pressing its confirm (the keyboard halves' attack key, a pad's A, the mouse's JOIN button),
/// then with that same device steps through the fighters (left/right), marks ready (confirm) or
/// leaves (back). Empty places can take a computer fighter with a level; anyone picks the arena and
/// the lives. The match starts when every joined human is ready. No XP or gold is won here.
/// </summary>
public sealed class UIVersusPage : UIPage
{
    /// <summary>The places the page opens with (a finished match's "change fighters"); taken once.</summary>
    public static VersusSetup? keep;

    /// <summary>
    /// OnActivation can replace this object with the kept one, so callbacks must read page.setup
    /// when they run and not hold on to a slot.
    /// </summary>
    public VersusSetup setup = new();
    /// <summary>
    /// Holds locked fighters too: players can browse them, and Owned is checked when a human marks
    /// ready and again at the start.
    /// </summary>
    public readonly List<SkinData> skins = new();
    public readonly List<string> arenas = new();
    /// <summary>
    /// Index into arenas. StepArena moves it and copies the chosen name into setup.arena, the value
    /// the match receives.
    /// </summary>
    public int arenaChoice;

    /// <summary>
    /// views[i] draws setup.slots[i], so both must keep the same order. Entries stay null until
    /// Build stores them.
    /// </summary>
    readonly SlotView[] views = new SlotView[VersusSetup.MAX_PLAYERS];
    UIText? arenaText, livesText, startHint;
    UIButton? startButton;
    /// <summary>
    /// Refilled by LocalDevices.Candidates on each ReadDevices call, which saves allocating a list
    /// per frame.
    /// </summary>
    readonly List<LocalDevice> candidates = new(8);

    /// <summary>The last thing the screen said (a refusal, a locked fighter), for tests and tools.</summary>
    public string? lastNotice { get; private set; }

    /// <summary>
    /// The widgets of one place. The null! initialisers hold because Build assigns each field
    /// before it stores the view in views.
    /// </summary>
    sealed class SlotView
    {
        public UIText header = null!, device = null!, fighter = null!, status = null!;
        public UISkinPortrait portrait = null!;
        public UIButton join = null!, computer = null!, prev = null!, next = null!, ready = null!, leave = null!, levelDown = null!, levelUp = null!;
        public UIImage panel = null!;
    }

    public override string AnalyticsPageName() => "Versus";

    /// <summary>
    /// The order matters: skins must be loaded before DefaultSkin picks from it, a kept setup must
    /// be in place before its empty fighters are filled, and arenas must be complete before the
    /// setup's arena is looked up in it.
    /// </summary>
    public override void OnActivation()
    {
        base.OnActivation();
        // This flag and UIFocus.suspended are static and outlive the page, so OnDeactivation has
        // to clear both.
        LocalDevices.screenOpen = true;
        UIFocus.suspended = true;
        skins.Clear();
        // Skins without a character are left out, so they can be neither a default nor a step
        // target.
        skins.AddRange(DataBase.AllOf<SkinData>().Where(s => s.character is not null));
        arenas.Clear();
        arenas.Add(VersusSetup.RANDOM_ARENA);
        arenas.AddRange(UnlockedArenas());
        if (keep is { } kept)
        {
            setup = kept;
            keep = null;
        }
        // Fills only places with no fighter yet, so the choices in a kept setup survive. The
        // skins.Count test matters because DefaultSkin takes a remainder by the pool size and
        // would divide by zero on an empty pool.
        foreach (var s in setup.slots)
            if (s.skinGuid.Length == 0 && skins.Count > 0) s.skinGuid = DefaultSkin(s.index).guidDB;
        // IndexOf gives -1 for an arena that is not in the list; Max turns that into 0, the random
        // entry added first.
        arenaChoice = Math.Max(0, arenas.IndexOf(setup.arena));
        Refresh();
    }

    public override void OnDeactivation()
    {
        LocalDevices.screenOpen = false;
        UIFocus.suspended = false;
    }

    /// <summary>Escape or a pad's B: leaves the screen only while nobody has joined (each player leaves with their own back).</summary>
    public override void OnBackButton()
    {
        if (setup.HumanCount == 0) OpenPage(MenuPages.Home);
    }

    /// <summary>
    /// Unlike OnBackButton, this goes home even while humans hold places.
    /// </summary>
    public void Leave() => OpenPage(MenuPages.Home);

    /// <summary>The arenas the player has unlocked, by file name, in name order.</summary>
    static IEnumerable<string> UnlockedArenas()
    {
        var files = ArenaLoader.ListNames();
        foreach (var name in files)
        {
            // Links a file name to its ArenaData by comparing ArenaFileOf for each entry. A file
            // that no ArenaData claims gives null and counts as unlocked.
            var data = DataBase.AllOf<ArenaData>().FirstOrDefault(a => GameManager.ArenaFileOf(a.guidDB) == name);
            if (data is null || Environement.IsUnlocked(data.guidDB)) yield return name;
        }
    }

    bool Owned(SkinData skin) => UserReward.IsRewardUnlocked(skin);

    /// <summary>
    /// Spreads the places over the owned fighters, or over the whole list when none is owned. With
    /// 3 owned, indexes 0 to 3 give fighters 0, 1, 2 and 0 again. The list must not be empty.
    /// </summary>
    SkinData DefaultSkin(int index)
    {
        var owned = skins.Where(Owned).ToList();
        var pool = owned.Count > 0 ? owned : skins;
        return pool[index % pool.Count];
    }

    // ---- what each device does -------------------------------------------------------------

    /// <summary>A device asks to join; the refusal is shown when every place is taken.</summary>
    public VersusSlot? Join(LocalDevice device)
    {
        // A null slot means refused, and Say(refusal!) then relies on setup.Join having set the
        // reason.
        var slot = setup.Join(device, out var refusal);
        if (slot is null) Say(refusal!);
        else GameSounds.Interface(ProceduralSounds.UIClick);
        Refresh();
        return slot;
    }

    public void LeaveSlot(LocalDevice device)
    {
        setup.Leave(device);
        Refresh();
    }

    /// <summary>Steps the device's own place through the fighters.</summary>
    public void StepSkin(VersusSlot slot, int step)
    {
        if (skins.Count == 0 || step == 0) return;
        // A fighter missing from the list gives -1, and the next line then selects entry 0 without
        // applying the step.
        int i = skins.FindIndex(s => s.guidDB == slot.skinGuid);
        // Adding Count before the second remainder keeps the index non-negative, because % in C#
        // keeps the sign of the left side. With 5 fighters, index 0 and step -1: -1 % 5 is -1,
        // plus 5 is 4, the last fighter.
        i = ((i < 0 ? 0 : i + step) % skins.Count + skins.Count) % skins.Count;
        slot.skinGuid = skins[i].guidDB;
        // Readiness applied to the previous fighter; dropping it makes a human confirm again and
        // so pass the lock check for the new one.
        slot.ready = false;
        Refresh();
    }

    /// <summary>Ready (or not): a locked fighter cannot be taken, and the screen says why.</summary>
    public void ToggleReady(VersusSlot slot)
    {
        // Ownership is tested only on the way to ready, so taking ready back is not blocked by a
        // locked fighter.
        if (!slot.ready && SkinOf(slot) is { } skin && !Owned(skin))
        {
            Say(T._("{0} is locked: {1}", skin.GetDisplayName(), UserData.GetCurrent().ComputeUnlockReason(skin)));
            return;
        }
        slot.ready = !slot.ready;
        Refresh();
    }

    /// <summary>
    /// Marks the place ready at once, since no device will confirm for a computer. A taken place is
    /// left alone, so a human cannot be replaced.
    /// </summary>
    public void AddComputer(VersusSlot slot)
    {
        if (slot.IsTaken) return;
        slot.computer = true;
        slot.ready = true;
        Refresh();
    }

    /// <summary>
    /// The computer test keeps this from freeing a human's place; humans go through LeaveSlot.
    /// </summary>
    public void RemoveComputer(VersusSlot slot)
    {
        if (!slot.computer) return;
        slot.Free();
        Refresh();
    }

    /// <summary>
    /// Stops at the ends instead of wrapping: level 6 plus 1 is clamped back to 6, level 0 minus 1
    /// back to 0.
    /// </summary>
    public void StepComputerLevel(VersusSlot slot, int step)
    {
        slot.computerLevel = Math.Clamp(slot.computerLevel + step, 0, MatchSetupLevels);
        Refresh();
    }

    /// <summary>
    /// Highest level, inclusive, so the range 0 to 6 holds seven levels.
    /// </summary>
    const int MatchSetupLevels = 6;

    /// <summary>
    /// Wraps in both directions like StepSkin: with 4 entries, index 0 and step -1 gives (-1 + 4) %
    /// 4 = 3. The name goes into setup as well, because the index alone does not reach the match.
    /// </summary>
    public void StepArena(int step)
    {
        if (arenas.Count == 0) return;
        arenaChoice = ((arenaChoice + step) % arenas.Count + arenas.Count) % arenas.Count;
        setup.arena = arenas[arenaChoice];
        Refresh();
    }

    public void StepLives(int step)
    {
        setup.lives = Math.Clamp(setup.lives + step, VersusSetup.MIN_LIVES, VersusSetup.MAX_LIVES);
        Refresh();
    }

    /// <summary>Starts the match once every joined human is ready; false (and why, on screen) otherwise.</summary>
    public bool StartMatch()
    {
        // CanStart decides; FighterCount only selects which message explains the refusal.
        if (!setup.CanStart())
        {
            Say(setup.FighterCount < 2 ? T._("Two fighters at least: join, or add a computer.") : T._("Everyone must be ready."));
            return false;
        }
        // Checks ownership again for humans, independently of their ready flags. Computers are
        // exempt and may play a locked fighter.
        foreach (var s in setup.slots)
            if (s.IsTaken && SkinOf(s) is { } skin && s.IsHuman && !Owned(skin)) { Say(T._("{0} is locked.", skin.GetDisplayName())); return false; }
        // Reached only when all checks have passed, so a refused start leaves the device screen
        // open. The seed is set before the match is started with this setup.
        LocalDevices.screenOpen = false;
        GameManager.SetSeed((ulong)Environment.TickCount64);
        GameManager.Start_LocalVersus(setup);
        return true;
    }

    /// <summary>What a ready player's keys change on the screen's bottom line.</summary>
    public enum HostRow { None, Arena, Lives, Computers }
    /// <summary>
    /// Must equal the number of HostRow values, as ReadDevices wraps with it; a row added to the
    /// enum needs this raised too.
    /// </summary>
    const int HostRows = 4;
    /// <summary>
    /// One row shared by all players: any ready player's up/down moves it for everyone.
    /// </summary>
    public HostRow hostRow;

    /// <summary>Left/right on the chosen row: the arena, the lives, or a computer added to or taken from the last places.</summary>
    public void StepHostRow(int step)
    {
        // None matches no case, so left/right does nothing there. On Computers a positive step
        // fills the first free place and anything else removes the last computer, so callers must
        // not pass 0; ReadDevices filters it out.
        switch (hostRow)
        {
            case HostRow.Arena: StepArena(step); break;
            case HostRow.Lives: StepLives(step); break;
            case HostRow.Computers when step > 0:
                if (setup.slots.FirstOrDefault(x => !x.IsTaken) is { } free) AddComputer(free);
                break;
            case HostRow.Computers:
                if (setup.slots.LastOrDefault(x => x.computer) is { } last) RemoveComputer(last);
                break;
        }
    }

    /// <summary>
    /// Null when the guid is empty or not in skins, including before OnActivation has filled the
    /// list. Callers must handle that.
    /// </summary>
    SkinData? SkinOf(VersusSlot slot) => skins.FirstOrDefault(s => s.guidDB == slot.skinGuid);

    void Say(string text)
    {
        lastNotice = text;
        Notification.Show(text);
    }

    /// <summary>Once per rendered frame: each keyboard half and pad acts for its own place only.</summary>
    public void ReadDevices()
    {
        LocalDevices.Candidates(candidates);
        foreach (var device in candidates)
        {
            if (LocalDevices.Get(device) is not { } d) continue;
            var slot = setup.SlotOf(device);
            if (slot is null)
            {
                // The continue below ends this device's turn, so the press that joins is not also
                // read as ready in the same frame.
                if (d.ConfirmPressed()) Join(device);
                continue;
            }
            int step = d.HorizontalStep();
            // Left/right has two meanings: it changes the fighter while the place is not ready,
            // and the host row's value once it is.
            if (step != 0 && !slot.ready) StepSkin(slot, step);
            // A ready player hosts without a mouse: up/down chooses arena, lives or computers, left/right changes it.
            else if (slot.ready)
            {
                int row = d.VerticalStep();
                // Adding HostRows keeps the value non-negative: up from None is (0 - 1 + 4) % 4 =
                // 3, which is Computers.
                if (row != 0) { hostRow = (HostRow)(((int)hostRow + row + HostRows) % HostRows); Refresh(); }
                if (step != 0) StepHostRow(step);
            }
            // A confirm from a ready player starts the match if CanStart holds; otherwise it falls
            // to ToggleReady and takes ready back. The return after StartMatch stops the remaining
            // devices from acting on a setup that may already be in play.
            if (d.ConfirmPressed())
            {
                // Everyone ready: the second confirm of any player starts the match.
                if (slot.ready && setup.CanStart()) { StartMatch(); return; }
                ToggleReady(slot);
            }
            else if (d.BackPressed())
            {
                // Back undoes one stage at a time: the first press drops ready, the next one gives
                // up the place.
                if (slot.ready) { slot.ready = false; Refresh(); }
                else LeaveSlot(device);
            }
        }
        // A pad pulled out before the start frees its place.
        foreach (var s in setup.slots)
            if (s.IsHuman && s.device.IsGamepad && !InputState.IsPadConnected(s.device.pad)) LeaveSlot(s.device);
    }

    // ---- what the screen shows -------------------------------------------------------------

    public void Refresh()
    {
        // Redraws each place in full from setup rather than tracking changes, so calling it more
        // than once in a frame is harmless.
        for (int i = 0; i < views.Length; i++)
        {
            var v = views[i];
            if (v is null) continue;
            var s = setup.slots[i];
            v.panel.color = s.IsTaken ? MenuStyle.PanelColor : MenuStyle.WithAlpha(MenuStyle.PanelColor, 0.6f);
            var skin = SkinOf(s);
            // Read from the device alone, without IsTaken. The mouse buttons below therefore
            // depend on a free place not having Mouse as its device.
            bool mouse = s.device.kind == LocalDeviceKind.Mouse;
            v.device.text = s.IsHuman ? s.device.DisplayName() : s.computer ? T._("Computer, level {0}", s.computerLevel) : JoinHint();
            v.fighter.text = s.IsTaken && skin is not null ? skin.GetDisplayName() : "";
            v.portrait.gameObject.SetActive(s.IsTaken && skin is not null);
            // The second argument is true only for a human on an unowned fighter, in line with
            // computers being exempt from locks.
            if (s.IsTaken && skin is not null) v.portrait.SetSkin(skin, !Owned(skin) && s.IsHuman);
            // The order of the tests sets priority: free, computer, ready, locked, then the
            // control hint. The lock reason thus shows only for a human who is not ready.
            v.status.text = !s.IsTaken ? ""
                : s.computer ? T._("READY")
                : s.ready ? T._("READY")
                : skin is not null && !Owned(skin) ? T._("LOCKED: {0}", UserData.GetCurrent().ComputeUnlockReason(skin))
                : mouse ? T._("Choose, then READY") : DeviceHint(s.device);
            v.status.color = s.ready ? PlayerColors.TextOf(i) : skin is not null && !Owned(skin) ? MenuStyle.Locked : MenuStyle.Dim;
            // Offered on free places only while the mouse holds none, so the mouse plays a single
            // place.
            v.join.gameObject.SetActive(!s.IsTaken && setup.SlotOf(LocalDevice.Mouse) is null);
            // One button with two uses: it adds a computer on a free place and removes it on a
            // computer's place. Its label and its callback both test s.computer.
            v.computer.gameObject.SetActive(!s.IsTaken || s.computer);
            if (MenuStyle.ButtonLabel(v.computer) is { } cl) cl.text = s.computer ? T._("REMOVE") : T._("+ COMPUTER");
            v.levelDown.gameObject.SetActive(s.computer);
            v.levelUp.gameObject.SetActive(s.computer);
            // The mouse's own place has buttons; a keyboard half or pad uses its keys.
            v.prev.gameObject.SetActive(mouse || s.computer);
            v.next.gameObject.SetActive(mouse || s.computer);
            v.ready.gameObject.SetActive(mouse);
            v.leave.gameObject.SetActive(mouse);
            if (MenuStyle.ButtonLabel(v.ready) is { } rl) rl.text = s.ready ? T._("NOT READY") : T._("READY");
        }
        // The Count test comes first so that arenas is not indexed while empty, as it is until
        // OnActivation fills it.
        if (arenaText is not null) arenaText.text = arenas.Count == 0 || arenas[arenaChoice].Length == 0 ? T._("Random arena") : ArenaTitle(arenas[arenaChoice]);
        if (livesText is not null) livesText.text = T._n("{0} life", "{0} lives", setup.lives, setup.lives);
        // The hint follows the host row, and the general start text appears only on None, the
        // starting row.
        if (startHint is not null)
            startHint.text = hostRow switch
            {
                HostRow.Arena => T._("Left/right: arena"),
                HostRow.Lives => T._("Left/right: lives"),
                HostRow.Computers => T._("Left/right: add or remove a computer"),
                _ => (setup.CanStart() ? T._("Everyone is ready: START, or confirm again") : T._("Every joined player marks ready to start"))
                    + "\n" + T._("Ready players: up/down to host"),
            };
        if (arenaText is not null) arenaText.color = hostRow == HostRow.Arena ? MenuStyle.Gold : MenuStyle.Text;
        if (livesText is not null) livesText.color = hostRow == HostRow.Lives ? MenuStyle.Gold : MenuStyle.Text;
        // Only the colour reflects CanStart. The button stays clickable, and StartMatch then tells
        // the player what is missing.
        if (startButton?.image is { } img) img.color = setup.CanStart() ? MenuStyle.Accent : MenuStyle.PanelLight;
    }

    /// <summary>
    /// Takes the key names from the device's current bindings at each call, so the hints match
    /// them. Gives an empty string when the device has no reader.
    /// </summary>
    static string KeyOf(LocalDevice device, ControlAction action) =>
        LocalDevices.Get(device) is { } d ? ControlNames.Join(d.Bindings.KeysFor(action)) : "";

    /// <summary>How each device joins: its confirm key or button.</summary>
    static string JoinHint() => T._("Join: {0} (keys left), {1} (keys right), A (gamepad) or the mouse button below",
        KeyOf(LocalDevice.KeyboardLeft, ControlAction.Attack), KeyOf(LocalDevice.KeyboardRight, ControlAction.Attack));

    /// <summary>What the device's own keys do on this screen.</summary>
    static string DeviceHint(LocalDevice device) => device.IsGamepad
        ? T._("D-pad: fighter. A: ready. B: leave")
        : T._("{0} {1}: fighter. {2}: ready. {3}: leave", KeyOf(device, ControlAction.SwipeLeft), KeyOf(device, ControlAction.SwipeRight),
            KeyOf(device, ControlAction.Attack), KeyOf(device, ControlAction.Block));

    /// <summary>
    /// Upper-cases the first letter only: "ice cave" becomes "Ice cave". The length test protects
    /// file[0] from an empty name.
    /// </summary>
    static string ArenaTitle(string file) => file.Length == 0 ? file : char.ToUpperInvariant(file[0]) + file[1..];

    /// <summary>Builds the page: four places side by side, the arena and lives below, START at the bottom right.</summary>
    public static void Build(GameObject root)
    {
        var page = MenuStyle.Page<UIVersusPage>(root, T._("VERSUS"), "VersusBack");
        var t = root.transform;
        var note = MenuStyle.Label(t, "Note", T._("2 to 4 players on this machine, each with a keyboard half, a gamepad or the mouse. Local versus gives no XP or gold."), 20f, MenuStyle.Dim, TextAnchor.MiddleLeft);
        note.rectTransform.SetFixed(Vector2.Zero, new Vector2(1100f, 30f), new Vector2(112f, 84f));

        for (int i = 0; i < VersusSetup.MAX_PLAYERS; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy, each
            // callback would see i at its final value, MAX_PLAYERS, and index past the last slot.
            int index = i;
            var v = new SlotView();
            // Panels are 290 wide at a pitch of 302, leaving gaps of 12: x is 40, 342, 644 and 946
            // for i from 0 to 3.
            float x = 40f + i * 302f;
            v.panel = MenuStyle.Panel(t, "Place" + (i + 1), Vector2.Zero, new Vector2(290f, 470f), new Vector2(x, 124f));
            var c = v.panel.transform;
            var bar = MenuStyle.Image(c, "Colour", PlayerColors.Of(i), ImageShape.RoundedRect, 6f);
            bar.rectTransform.SetFixed(Vector2.Zero, new Vector2(290f, 10f), Vector2.Zero);
            UIPlayerMarker.Build(c, i, new Vector2(16f, 26f), 28f);
            v.header = MenuStyle.Label(c, "Player", PlayerColors.Label(i), 34f, PlayerColors.TextOf(i), TextAnchor.MiddleLeft);
            v.header.rectTransform.SetFixed(Vector2.Zero, new Vector2(120f, 44f), new Vector2(56f, 18f));
            v.device = MenuStyle.Label(c, "Device", "", 17f, MenuStyle.Text, TextAnchor.UpperLeft);
            v.device.rectTransform.SetFixed(Vector2.Zero, new Vector2(262f, 80f), new Vector2(14f, 64f));
            v.device.wrap = true;
            v.portrait = UISkinPortrait.Create(c, "Fighter", Vector2.Zero, new Vector2(150f, 210f), new Vector2(70f, 96f));
            v.fighter = MenuStyle.Label(c, "FighterName", "", 24f, MenuStyle.Text);
            v.fighter.rectTransform.SetFixed(Vector2.Zero, new Vector2(270f, 32f), new Vector2(10f, 310f));
            v.status = MenuStyle.Label(c, "Status", "", 17f, MenuStyle.Dim);
            v.status.rectTransform.SetFixed(Vector2.Zero, new Vector2(270f, 48f), new Vector2(10f, 342f));
            v.status.wrap = true;

            // Makes a button inside this place's panel, so positions are relative to the panel.
            // The id ends in the place number counted from 1: "VersusPrev" in the second place
            // becomes "VersusPrev2".
            UIButton Small(string name, string text, Action onClick, Vector2 at, Vector2 size, string id, Color? color = null)
            {
                var b = MenuStyle.Button(c, name, text, onClick, color ?? MenuStyle.PanelLight, 20f);
                b.rectTransform.SetFixed(Vector2.Zero, size, at);
                b.buttonId = id + (index + 1);
                return b;
            }
            var slot = page.setup.slots[i];
            // Looks the slot up at click time, because OnActivation may have replaced page.setup
            // since the button was built.
            VersusSlot S() => page.setup.slots[index];
            v.prev = Small("Prev", "<", () => page.StepSkin(S(), -1), new Vector2(14f, 180f), new Vector2(44f, 56f), "VersusPrev");
            v.next = Small("Next", ">", () => page.StepSkin(S(), 1), new Vector2(232f, 180f), new Vector2(44f, 56f), "VersusNext");
            // Join, the two level buttons and the Ready/Leave pair share the strip at y 396.
            // Refresh shows them for a free, a computer's and the mouse's place respectively; a
            // change to those conditions can make them overlap.
            v.join = Small("Join", T._("JOIN WITH MOUSE"), () => page.Join(LocalDevice.Mouse), new Vector2(20f, 396f), new Vector2(250f, 30f), "VersusJoin", MenuStyle.Accent);
            v.computer = Small("Computer", T._("+ COMPUTER"), () => { if (S().computer) page.RemoveComputer(S()); else page.AddComputer(S()); },
                new Vector2(20f, 432f), new Vector2(250f, 30f), "VersusComputer");
            v.levelDown = Small("LevelDown", "-", () => page.StepComputerLevel(S(), -1), new Vector2(20f, 396f), new Vector2(60f, 30f), "VersusLevelDown");
            v.levelUp = Small("LevelUp", "+", () => page.StepComputerLevel(S(), 1), new Vector2(210f, 396f), new Vector2(60f, 30f), "VersusLevelUp");
            v.ready = Small("Ready", T._("READY"), () => page.ToggleReady(S()), new Vector2(20f, 396f), new Vector2(150f, 30f), "VersusReady", MenuStyle.Accent);
            v.leave = Small("Leave", T._("LEAVE"), () => page.LeaveSlot(LocalDevice.Mouse), new Vector2(178f, 396f), new Vector2(92f, 30f), "VersusLeave");
            page.views[i] = v;
        }

        // The bottom row is packed by hand, so a new width means moving the neighbours. For the
        // arena: button 40 to 96, text 100 to 330, button 334 to 390.
        UIButton Host(string name, string text, Action onClick, float x, float w, string id)
        {
            var b = MenuStyle.Button(t, name, text, onClick, MenuStyle.PanelLight, 24f);
            b.rectTransform.SetFixed(new Vector2(0f, 1f), new Vector2(w, 56f), new Vector2(x, -96f), new Vector2(0f, 0f));
            b.buttonId = id;
            return b;
        }
        Host("ArenaPrev", "<", () => page.StepArena(-1), 40f, 56f, "VersusArenaPrev");
        page.arenaText = MenuStyle.Label(t, "Arena", "", 24f, MenuStyle.Text);
        page.arenaText.rectTransform.SetFixed(new Vector2(0f, 1f), new Vector2(230f, 56f), new Vector2(100f, -96f), new Vector2(0f, 0f));
        Host("ArenaNext", ">", () => page.StepArena(1), 334f, 56f, "VersusArenaNext");
        Host("LivesDown", "-", () => page.StepLives(-1), 420f, 56f, "VersusLivesDown");
        page.livesText = MenuStyle.Label(t, "Lives", "", 24f, MenuStyle.Text);
        page.livesText.rectTransform.SetFixed(new Vector2(0f, 1f), new Vector2(140f, 56f), new Vector2(480f, -96f), new Vector2(0f, 0f));
        Host("LivesUp", "+", () => page.StepLives(1), 624f, 56f, "VersusLivesUp");
        page.startHint = MenuStyle.Label(t, "StartHint", "", 16f, MenuStyle.Dim, TextAnchor.MiddleRight);
        page.startHint.wrap = true;
        page.startHint.rectTransform.SetFixed(new Vector2(0f, 1f), new Vector2(326f, 56f), new Vector2(690f, -96f), new Vector2(0f, 0f));
        page.startButton = MenuStyle.Button(t, "Start", T._("START"), () => page.StartMatch(), MenuStyle.PanelLight, 30f);
        page.startButton.rectTransform.SetFixed(new Vector2(0f, 1f), new Vector2(220f, 64f), new Vector2(1020f, -100f), new Vector2(0f, 0f));
        page.startButton.buttonId = "VersusStart";
        var online = MenuStyle.Button(t, "Online", T._("ONLINE"), () => page.OpenPage(MenuPages.Online), MenuStyle.PanelLight, 24f);
        online.rectTransform.SetFixed(Vector2.Zero, new Vector2(200f, 56f), new Vector2(1040f, 20f));
        online.buttonId = "VersusOnline";
        root.AddComponent<VersusPageDevices>().page = page;
        // Comes last because Refresh needs the views and labels assigned above. It copes with
        // empty skins and arenas, so it can run before OnActivation has filled them.
        page.Refresh();
    }
}
