using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// A cell of the synth grid. A release without a drag records the choice for <see cref="MIX"/> and shows
/// "Select_line", then "Select" half a second later. The cell destroys itself when a group or ".." is pending,
/// and every copy made by the grid destroys itself when the grid closes. Main thread.
/// </summary>
public sealed class ChGr : Behaviour
{
    public UILabel? lab;
    public bool drag;

    /// <summary>Seconds since the cell was chosen; −1 when idle.</summary>
    public float time_ = -1f;

    /// <summary>The cell is a copy made by the grid.</summary>
    public bool isclone;

    public void OnPress(bool isDown)
    {
        if (isDown)
            return;
        if (drag)
        {
            drag = false;
            return;
        }
        time_ = 0f;
        MIX.stolbec = null;
        int row = MIX.RowOf(lab?.Text);
        if (row >= 0)
            MIX.stroka = row;
        if (MIX.stroka == -1)
            MIX.stolbec = lab?.Text;
        // One preset shows as chosen: the cell chosen before goes back to its plain look.
        if (Transform.Parent is { } grid)
        {
            for (int i = 0; i < grid.ChildCount; i++)
            {
                if (grid.GetChild(i).GameObject.GetComponent<ChGr>() is { } other && !ReferenceEquals(other, this))
                    other.Unselect();
            }
        }
        if (GetComponent<UISprite>() is { } sprite)
            sprite.SpriteName = "Select_line";
    }

    /// <summary>Shows the cell unchosen again (its template's background).</summary>
    public void Unselect()
    {
        time_ = -1f;
        if (GetComponent<UISprite>() is { } sprite)
            sprite.SpriteName = normalSprite;
    }

    private string normalSprite = string.Empty;

    public override void Awake() => normalSprite = GetComponent<UISprite>()?.SpriteName ?? string.Empty;

    public void OnDrag(Vector2 delta) => drag = delta.Length() > 0.5f;

    public override void Update()
    {
        if (time_ > -0.1f)
        {
            time_ += Time.DeltaTime;
            if (time_ >= 0.5f)
            {
                if (GetComponent<UISprite>() is { } sprite)
                    sprite.SpriteName = "Select";
                time_ = -1f;
            }
        }
        if (MIX.stroka != -1 || MIX.stolbec == "..")
            GameObject.Destroy(GameObject);
        if (!MIX.clap && isclone)
            GameObject.Destroy(GameObject);
    }
}
