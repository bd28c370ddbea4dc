using Quillbash.I18N;

/// <summary>The controls help of a local versus match: what each action is on the left keys, the right keys and a gamepad.</summary>
public static class VersusControlsHelp
{
    public static IEnumerable<(string what, string bound)> Rows()
    {
        var left = LocalDevices.Get(LocalDevice.KeyboardLeft)!.Bindings;
        var right = LocalDevices.Get(LocalDevice.KeyboardRight)!.Bindings;
        var pad = ControlBindings.GamepadDefaults();
        yield return ("", T._("keys left  |  keys right  |  gamepad"));
        foreach (var a in ControlActions.All)
        {
            string l = ControlNames.Join(left.KeysFor(a)), r = ControlNames.Join(right.KeysFor(a)), p = ControlNames.Join(pad.ButtonsFor(a));
            if (l.Length == 0 && r.Length == 0 && p.Length == 0) continue;
            yield return (ControlBindings.Name(a), Dash(l) + "  |  " + Dash(r) + "  |  " + Dash(p));
        }
    }

    static string Dash(string s) => s.Length > 0 ? s : "-";
}
