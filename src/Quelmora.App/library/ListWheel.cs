using Quelmora.Platform.Core;

namespace Quelmora.App.library;

/// <summary>Turns mouse-wheel steps over a list row into "Move" steps of the list (UI units, y up). Main thread.</summary>
public sealed class ListWheel : Behaviour
{
    /// <summary>UI units per wheel notch (the wheel axis reads 0.1 per notch).</summary>
    public float UnitsPerStep = 400;

    public void OnScroll(float delta) =>
        GetComponent<RecDrag_Scr>()?.Obj_spisok_sv?.SendMessage("Move", -delta * UnitsPerStep);
}
