using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.UI;

/// <summary>Records the UI notifications its object receives, in order.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Events { get; } = [];

    public Vector2 Dragged;

    /// <summary>Hover notifications are recorded only when asked for, since any mouse move over the object sends them.</summary>
    public bool RecordHover;

    public void OnPress(bool isDown) => Events.Add(isDown ? "press" : "release");

    public void OnClick() => Events.Add("click");

    public void OnDoubleClick() => Events.Add("double");

    public void OnDragStart() => Events.Add("dragstart");

    public void OnDrag(Vector2 delta)
    {
        Dragged += delta;
        if (Events.Count == 0 || Events[^1] != "drag")
            Events.Add("drag");
    }

    public void OnDragEnd() => Events.Add("dragend");

    public void OnDragOver(GameObject dragged) => Events.Add("over:" + dragged.Name);

    public void OnDragOut(GameObject dragged) => Events.Add("out:" + dragged.Name);

    public void OnHover(bool isOver)
    {
        if (RecordHover)
            Events.Add(isOver ? "hover" : "unhover");
    }

    public void OnScroll(float delta) => Events.Add("scroll");
}

/// <summary>A headless world with a UI root; the screen is 1334 × 750, so one UI unit is one pixel.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        World = new TestWorld();
        Root = UIRoot.Create();
        World.Step();
    }

    public TestWorld World { get; }

    public UIRoot Root { get; }

    /// <summary>Window pixel of a point in root units.</summary>
    public static Vector2 Px(float x, float y) => new(x + 667, 375 - y);

    public static T Add<T>(Transform parent, string name, float x, float y, float w, float h, int depth = 0)
        where T : UIWidget, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        T widget = go.AddComponent<T>();
        widget.Size = new Vector2(w, h);
        widget.Depth = depth;
        return widget;
    }

    /// <summary>A touchable sprite with a recorder.</summary>
    public Recorder Target(string name, float x, float y, float w, float h, int depth = 0, Transform? parent = null)
    {
        UISprite s = Add<UISprite>(parent ?? Root.Transform, name, x, y, w, h, depth);
        s.SpriteName = "white";
        s.GameObject.AddComponent<UIBoxCollider>();
        return s.GameObject.AddComponent<Recorder>();
    }

    public void Dispose() => World.Dispose();
}
