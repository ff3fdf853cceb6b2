using System.Numerics;
using HotBag.Engine;

namespace HotBag.Testing;

/// <summary>
/// Finds the controls a person could not reach on screen: a running widget (button, toggle,
/// slider, field) whose rectangle leaves the screen, or one of whose points (its centre and
/// four points halfway to its corners) another graphic on top takes from it. Reads the layout
/// of the last frame drawn.
/// </summary>
public static class UiCoverage
{
    public static IReadOnlyList<string> UnreachableControls(EngineLoop loop)
    {
        var ui = loop.System<UiSystem>();
        var screen = new UiRect(0, 0, Screen.Width, Screen.Height);
        var problems = new List<string>();
        foreach (var canvas in ui.Canvases)
        {
            if (!canvas.IsRunning) continue;
            foreach (var control in canvas.SceneObject.GetComponentsInChildren<Selectable>())
            {
                if (!control.IsRunning) continue;
                var rect = UiLayout.ScreenRect(control.SceneObject.UiNode);
                string name = $"{control.GetType().Name} \"{control.Name}\" at ({rect.X:0},{rect.Y:0}) {rect.Width:0}x{rect.Height:0}";
                if (!Inside(screen, rect))
                {
                    problems.Add($"{name}: leaves the screen {screen.Width}x{screen.Height}");
                    continue;
                }
                foreach (var point in Points(rect))
                {
                    var hit = ui.HitTest(point);
                    if (hit is not null && !Within(hit.Node, control.Node))
                    {
                        problems.Add($"{name}: {hit.Name} lies over it at ({point.X:0},{point.Y:0})");
                        break;
                    }
                }
            }
        }
        return problems;
    }

    private static bool Inside(UiRect outer, UiRect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    private static IEnumerable<Vector2> Points(UiRect r)
    {
        yield return r.Center;
        foreach (var (fx, fy) in new[] { (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) })
            yield return new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
    }

    private static bool Within(Node node, Node ancestor)
    {
        for (Node? n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }
}
