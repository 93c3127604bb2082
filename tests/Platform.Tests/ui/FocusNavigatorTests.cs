using System.Numerics;

namespace Platform.Tests.UI;

/// <summary>Keyboard focus over plain engine buttons: what can take it, scrolling to it, layers taking and giving it back.</summary>
public class FocusNavigatorTests
{
    private sealed class World : IDisposable
    {
        public readonly EventTestScene Scene = new();
        public readonly FocusNavigator Nav;
        public readonly Canvas Canvas;
        public readonly ScrollRect List;
        public readonly List<Button> Rows = new();
        public readonly List<Button> Column = new();

        /// <summary>A column of three buttons on the left; on the right a 300-tall masked list of six 200-tall rows.</summary>
        public World()
        {
            Nav = new GameObject("Focus").AddComponent<FocusNavigator>();
            Canvas = Scene.Overlay("Canvas");
            for (int i = 0; i < 3; i++) Column.Add(Button("Left " + i, Canvas.Transform, new Rect(50, 1500 - i * 300, 300, 200)));
            var view = EventTestScene.Image("List", Canvas.Transform, new Rect(500, 1200, 400, 300));
            view.GameObject.AddComponent<RectMask2D>();
            List = view.GameObject.AddComponent<ScrollRect>();
            List.Horizontal = false;
            List.Inertia = false;
            var content = EventTestScene.Rect("Content", view.Transform);
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = Vector2.One;
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = new Vector2(0f, 1200f);
            List.Content = content;
            for (int i = 0; i < 6; i++)
            {
                var row = Button("Row " + i, content, null);
                var rt = (RectTransform)row.Transform;
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
                rt.AnchoredPosition = new Vector2(0f, -i * 200f);
                rt.SizeDelta = new Vector2(400f, 200f);
                Rows.Add(row);
            }
            Scene.Host.Step();
        }

        public static Button Button(string name, Transform parent, Rect? rect)
        {
            var image = EventTestScene.Image(name, parent, rect ?? new Rect(0, 0, 10, 10));
            return image.GameObject.AddComponent<Button>();
        }

        public void Key(params KeyCode[] keys)
        {
            foreach (var k in keys) Scene.Host.PressKey(k);
            Scene.Host.Step();
        }

        public Rect ScreenRect(Component c) => RectTransformUtility.ScreenRect((RectTransform)c.Transform, null);

        public void Dispose() => Scene.Dispose();
    }

    public static TheoryData<string, Action<Button>> Unreachable() => new()
    {
        { "not navigable", b => b.Navigable = false },
        { "not interactable", b => b.Interactable = false },
        { "graphic takes no hits", b => b.TargetGraphic!.RaycastTarget = false },
        { "canvas group not interactable", b => b.GameObject.AddComponent<CanvasGroup>().Interactable = false },
        { "canvas group lets hits through", b => b.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false },
        { "inactive", b => b.GameObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Tab_skips_a_button_a_pointer_could_not_press(string name, Action<Button> spoil)
    {
        using var w = new World();
        spoil(w.Column[1]);
        w.Key(KeyCode.Tab);
        Assert.Same(w.Column[0], w.Nav.Focused);
        w.Key(KeyCode.Tab);
        Assert.True(w.Column[2] == w.Nav.Focused, name);
        Assert.DoesNotContain(w.Column[1], w.Nav.Candidates());
    }

    [Fact]
    public void Rows_below_the_list_view_are_reachable_and_scrolled_into_view_but_not_a_row_beside_a_mask()
    {
        using var w = new World();
        // a button clipped away sideways by the list's mask: no scrolling brings it in
        var aside = World.Button("Aside", w.List.Content!, null);
        var rt = (RectTransform)aside.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(600f, 0f);
        rt.SizeDelta = new Vector2(100f, 100f);
        w.Scene.Host.Step();
        Assert.DoesNotContain(aside, w.Nav.Candidates());
        Assert.Contains(w.Rows[5], w.Nav.Candidates());

        w.Key(KeyCode.Tab);
        Assert.True(w.Nav.Focus(w.Rows[0]));
        var view = w.ScreenRect(w.List);
        for (int i = 1; i < 6; i++)
        {
            w.Key(KeyCode.DownArrow);
            Assert.Same(w.Rows[i], w.Nav.Focused);
            var r = w.ScreenRect(w.Rows[i]);
            Assert.True(r.YMin >= view.YMin - 1f && r.YMax <= view.YMax + 1f, $"row {i} at {r} in {view}");
        }
        Assert.Equal(0f, w.List.VerticalNormalizedPosition, 2);
        // from the list, left goes to the column button in line with the focused row, not the nearest one
        w.Key(KeyCode.LeftArrow);
        Assert.Same(w.Column[1], w.Nav.Focused);
    }

    [Fact]
    public void A_layer_above_takes_the_focus_and_gives_it_back_when_it_stops_taking_input()
    {
        using var w = new World();
        w.Key(KeyCode.Tab);
        w.Key(KeyCode.Tab);
        Assert.Same(w.Column[1], w.Nav.Focused);

        var top = w.Scene.Overlay("Top", sortingOrder: 5);
        var layer = EventTestScene.Rect("Layer", top.Transform);
        layer.GameObject.SetActive(false);
        var scope = layer.GameObject.AddComponent<FocusScope>();
        var group = layer.GameObject.AddComponent<CanvasGroup>();
        var ok = World.Button("Ok", layer, new Rect(100, 100, 300, 200));
        var cancel = World.Button("Cancel", layer, new Rect(500, 100, 300, 200));
        scope.DefaultFocus = () => cancel;
        layer.GameObject.SetActive(true);
        w.Scene.Host.Step();
        Assert.Same(scope, w.Nav.Scope);
        Assert.Same(cancel, w.Nav.Focused);
        Assert.Equal(new[] { ok, cancel }, w.Nav.Candidates());
        w.Key(KeyCode.Tab);
        w.Key(KeyCode.Tab);
        Assert.Same(cancel, w.Nav.Focused);

        group.BlocksRaycasts = false;
        w.Scene.Host.Step();
        Assert.Null(w.Nav.Scope);
        Assert.Same(w.Column[1], w.Nav.Focused);
    }

    [Fact]
    public void Enter_and_space_press_the_focused_button_once_the_ring_shows()
    {
        using var w = new World();
        int clicks = 0;
        w.Column[0].OnClick.AddListener(() => clicks++);
        Assert.True(w.Nav.Focus(w.Column[0]));
        w.Key(KeyCode.Return);
        Assert.Equal(0, clicks); // the first key only shows the ring
        w.Key(KeyCode.Return);
        w.Key(KeyCode.Space);
        Assert.Equal(2, clicks);
        w.Column[0].Interactable = false;
        w.Key(KeyCode.Return);
        Assert.Equal(2, clicks);
    }
}
