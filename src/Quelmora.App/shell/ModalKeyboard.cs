using Quelmora.Platform.Core;

namespace Quelmora.App.shell;

/// <summary>
/// Windows that take the keyboard while they are shown (consent, in-app windows, dialogs): the computer keys then
/// neither play notes nor run shortcuts behind them. Back (Escape) still reaches the back-action stack, on which such
/// a window keeps its own action. Kept per engine. Main thread.
/// </summary>
public sealed class ModalKeyboard
{
    private readonly HashSet<object> owners = [];

    /// <summary>True while at least one window of <paramref name="engine"/> takes the keyboard.</summary>
    public static bool IsTaken(Engine engine) => engine.GetService<ModalKeyboard>() is { owners.Count: > 0 };

    public static void Take(Engine engine, object owner) => For(engine).owners.Add(owner);

    public static void Release(Engine engine, object owner) => engine.GetService<ModalKeyboard>()?.owners.Remove(owner);

    private static ModalKeyboard For(Engine engine)
    {
        ModalKeyboard? modal = engine.GetService<ModalKeyboard>();
        if (modal is null)
        {
            modal = new ModalKeyboard();
            engine.SetService(modal);
        }

        return modal;
    }
}

/// <summary>Makes its object a window that takes the keyboard while it is active.</summary>
public sealed class ModalWindow : Behaviour
{
    public override void OnEnable() => ModalKeyboard.Take(Engine, this);

    public override void OnDisable() => ModalKeyboard.Release(Engine, this);
}
