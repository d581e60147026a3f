using System.Collections;
using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// A cell of the instrument preset list. Releasing it (without a drag) records the choice for
/// <see cref="ScrollchildPreset"/> and moves the "select" background here; a pending category or ".." makes the
/// cell destroy itself. Every press, down or up, ends with the interstitial check on "UI Root". Main thread.
/// </summary>
public sealed class PrecetController : Behaviour
{
    public const string SelectSprite = "select";

    public UILabel? labP;

    /// <summary>Set by drag notifications; a release while it is set chooses nothing.</summary>
    public bool drag;

    /// <summary>The cell's label text, captured 0.1 s after the cell is enabled.</summary>
    public string? precetName;

    /// <summary>Raised on every click with false and <see cref="precetName"/>.</summary>
    public event Action<bool, string?> onPresetClicked = delegate { };

    public override void OnEnable() => StartRoutine(CaptureName());

    private IEnumerator CaptureName()
    {
        yield return new WaitForSeconds(0.1f);
        precetName = GetComponentInChildren<UILabel>(includeInactive: true)?.Text;
    }

    public void OnPress(bool isDown)
    {
        if (!isDown)
        {
            if (drag)
            {
                drag = false;
            }
            else
            {
                ScrollchildPreset.stolbecP = null;
                var text = labP?.Text;
                var row = ScrollchildPreset.RowOf(text);
                if (row >= 0)
                    ScrollchildPreset.stroka = row;
                if (ScrollchildPreset.stroka == -1)
                    ScrollchildPreset.stolbecP = text;
                if (Transform.Parent is { } parent)
                {
                    foreach (var sibling in parent)
                    {
                        if (sibling.GameObject.GetComponent<UISprite>() is { } bg)
                            bg.SpriteName = string.Empty;
                    }
                }
                if (GetComponent<UISprite>() is { } mine)
                    mine.SpriteName = SelectSprite;
            }
        }
        MainShowInterstitial.CheckAbove(GameObject);
    }

    public void OnDrag(Vector2 delta) => drag = delta.Length() > 0.5f;

    public void OnClick() => onPresetClicked(false, precetName);

    public override void Update()
    {
        if (ScrollchildPreset.stroka != -1 || ScrollchildPreset.stolbecP == "..")
            GameObject.Destroy(GameObject);
    }
}
