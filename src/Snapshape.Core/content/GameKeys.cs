using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Content;

/// <summary>
/// What the game's keys do, in one place for the window and for scripts: F1 the debug view, M the sound, P and Esc
/// the pause with its menu, R the restart; full screen is the host's. Esc on a card beyond the menu's first goes
/// back to it, and on the first plays on. R never cuts a result short: while a win or a loss plays out it does
/// nothing, and once the result is shown it is the overlay's button. In play with work that a restart would throw
/// away, R asks first (a second R, like Enter, confirms; Esc plays on).
/// </summary>
public sealed class GameKeys : IKeyMeaning
{
    public static readonly GameKeys Instance = new();

    GameKeys() { }

    HostKeyEffect IKeyMeaning.Press(Engine engine, HostKey key) => Press(engine, key);

    HostKeyEffect IKeyMeaning.Menu(Engine engine, MenuKey key) => Menu(engine, key);

    bool IKeyMeaning.RestartLevel(Engine engine)
    {
        if (Restarts.Of(engine.Current) is not { } manager) return false;
        Restarts.AsOverlayButton(manager, engine.Services.Store);
        return true;
    }

    void IKeyMeaning.Leaving(Engine engine) => Restarts.KeepOnLeaving(engine.Current, engine.Services.Store);

    // The window's close is the menu's Quit: the editor asks first about unsaved work, as its Quit does.
    bool IKeyMeaning.Closing(Engine engine) =>
        engine.Current?.FindComponent<EditorControls>() is { } editor ? editor.Closing()
        : CustomPlay.ReturnOf(engine.Current)?.Closing is not { } closing || closing(engine);

    void IKeyMeaning.Type(Engine engine, char typed)
    {
        if (!engine.Paused) engine.Current?.FindComponent<IKeyFocus>()?.Type(typed);
    }

    public static HostKeyEffect Press(Engine engine, HostKey key)
    {
        var services = engine.Services;
        // A scene of buttons (the editor) takes the keys it answers to; while a field takes words, its letters too.
        if (!engine.Paused && engine.Current?.FindComponent<IKeyFocus>() is { } focus)
        {
            services.LastDevice = key is >= HostKey.PadA and <= HostKey.PadRB ? InputDevice.Pad : InputDevice.Keyboard;
            if (focus.Press(key)) return services.QuitRequested ? HostKeyEffect.Quit : HostKeyEffect.None;
            if (key >= HostKey.Tab && key != HostKey.PadStart) return HostKeyEffect.None;
        }
        // The wheel turns the pages of the open menu's list.
        if (key is HostKey.WheelUp or HostKey.WheelDown)
        {
            if (engine.Paused) engine.Current?.Menu?.Wheel(key == HostKey.WheelDown ? 1 : -1);
            return HostKeyEffect.None;
        }
        // Editing keys mean nothing in play.
        if (key >= HostKey.CtrlZ) return HostKeyEffect.None;
        if (key >= HostKey.Tab)
        {
            services.LastDevice = key >= HostKey.PadA ? InputDevice.Pad : InputDevice.Keyboard;
            Play(engine, key);
            return services.QuitRequested ? HostKeyEffect.Quit : HostKeyEffect.None;
        }
        services.LastDevice = InputDevice.Keyboard;
        switch (key)
        {
            case HostKey.F1: services.DebugView = !services.DebugView; break;
            case HostKey.M: services.Muted = !services.Muted; break;
            case HostKey.P: engine.Paused = !engine.Paused; break;
            case HostKey.R: RestartOrAsk(engine); break;
            case HostKey.F11: return HostKeyEffect.ToggleFullscreen;
            case HostKey.Esc:
                if (!engine.Paused && engine.Current?.Keys.Holding == true) engine.Current.Keys.Move(KeyMove.Back);
                else if (!engine.Paused) engine.Paused = true;
                else if (engine.Current?.Menu?.Back() != true) engine.Paused = false;
                break;
        }
        return services.QuitRequested ? HostKeyEffect.Quit : HostKeyEffect.None;
    }

    // The keys and buttons of play without a mouse: in the open menu they move through it, on a shown result the
    // choose keys press its button, and in play they drive the keys' pointer.
    static void Play(Engine engine, HostKey key)
    {
        if (engine.Paused)
        {
            if (key is HostKey.PadB or HostKey.PadStart) Press(engine, HostKey.Esc);
            else if (MenuKeyOf(key) is MenuKey menu) engine.Current?.Menu?.Navigate(menu);
            return;
        }
        if (key == HostKey.PadStart)
        {
            engine.Paused = true;
            return;
        }
        var scene = engine.Current;
        if (scene == null) return;
        var move = KeyMoveOf(key);
        if (move == KeyMove.Choose && !scene.Keys.Holding && Restarts.Of(scene)?.Stage == LevelStage.ResultShown)
        {
            Restart(engine);
            return;
        }
        scene.Keys.Move(move);
    }

    static MenuKey? MenuKeyOf(HostKey key) => key switch
    {
        HostKey.Tab or HostKey.Down or HostKey.PadDown or HostKey.PadRB => MenuKey.Next,
        HostKey.ShiftTab or HostKey.Up or HostKey.PadUp or HostKey.PadLB => MenuKey.Previous,
        HostKey.Left or HostKey.PadLeft => MenuKey.Decrease,
        HostKey.Right or HostKey.PadRight => MenuKey.Increase,
        HostKey.Enter or HostKey.Space or HostKey.PadA => MenuKey.Choose,
        _ => null,
    };

    static KeyMove KeyMoveOf(HostKey key) => key switch
    {
        HostKey.Tab or HostKey.PadRB => KeyMove.Next,
        HostKey.ShiftTab or HostKey.PadLB => KeyMove.Previous,
        HostKey.Enter or HostKey.Space or HostKey.PadA => KeyMove.Choose,
        HostKey.PadB => KeyMove.Back,
        HostKey.Up or HostKey.PadUp => KeyMove.Up,
        HostKey.Down or HostKey.PadDown => KeyMove.Down,
        HostKey.Left or HostKey.PadLeft => KeyMove.Left,
        _ => KeyMove.Right,
    };

    /// <summary>A menu key: moves through the open menu's card, sets its slider or chooses; nothing while playing.</summary>
    public static HostKeyEffect Menu(Engine engine, MenuKey key)
    {
        if (engine.Paused) engine.Current?.Menu?.Navigate(key);
        return engine.Services.QuitRequested ? HostKeyEffect.Quit : HostKeyEffect.None;
    }

    static void RestartOrAsk(Engine engine)
    {
        var manager = Restarts.Of(engine.Current);
        var asker = engine.Current?.FindComponent<IRestartAsker>();
        if (manager != null && asker != null && !asker.Asking && manager.Stage == LevelStage.InPlay && manager.RestartQuestion is { } question)
            asker.AskRestart(question);
        else Restart(engine);
    }

    /// <summary>
    /// R: the level's restart as the result overlay's button calls it (after a win it moves on to the next level),
    /// and play goes on if it was paused. False when nothing restarts: no manager, or a result still playing out.
    /// </summary>
    public static bool Restart(Engine engine)
    {
        var manager = Restarts.Of(engine.Current);
        if (manager == null || manager.Stage == LevelStage.ResultPlaying) return false;
        engine.Paused = false;
        Restarts.AsOverlayButton(manager, engine.Services.Store);
        return true;
    }
}
