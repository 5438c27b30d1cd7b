/*
 * Builds the smallest scene a recycling list can run in and gives tests access to its content and
 * visible rows. List makes the view, content, row template and list component, and returns with
 * the view active but no frame stepped, so callers step the host before they read any layout.
 */
using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.UI;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Lantern.Engine.Widgets;

namespace Lantern.Engine.Tests.Widgets;

/// <summary>A scroll view of 200 × 300 canvas units at (100, 100) with a recycling list of the given kind on it.</summary>
internal static class WidgetBed
{
    /// <summary>Rows remember what they were asked to show.</summary>
    public sealed class Row : ListItem
    {
        /// <summary>
        /// Counts renders, which lets a test tell a row that was kept from one that was rendered
        /// again.
        /// </summary>
        public int Renders;
        protected override void OnRender() => Renders++;
    }

    public static T List<T>(UiHost ui, int count, Action<T>? configure = null) where T : RecyclingList, new()
    {
        var view = ui.Add<Image>("view", new Vector2(100, 100), new Vector2(300, 400));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = new SceneObject("content");
        content.SetParent(view.SceneObject, keepWorldPosition: false);
        scroll.Content = content.AddComponent<LayoutNode>();
        scroll.Viewport = view.Node;
        scroll.Horizontal = false;
        var template = new SceneObject("row");
        template.SetActive(false);
        template.AddComponent<LayoutNode>();
        template.AddComponent<Row>();
        // The view is inactive while the list is added, so template, settings and data are all set
        // before it is switched on.
        view.SceneObject.SetActive(false);
        var list = view.SceneObject.AddComponent<T>();
        list.ItemTemplate = template;
        // Runs after the default template is set, so a test can replace it or clear it.
        configure?.Invoke(list);
        list.Data = Enumerable.Range(0, count).Select(i => (object)("row " + i)).ToArray();
        view.SceneObject.SetActive(true);
        return list;
    }

    public static LayoutNode Content(RecyclingList list) => list.SceneObject.GetComponent<ScrollRect>()!.Content!;

    /// <summary>
    /// Pooled rows can be inactive and in any child order, hence the filter and the sort by index.
    /// </summary>
    public static IEnumerable<Row> Shown(RecyclingList list) =>
        Content(list).SceneObject.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Row>()!).OrderBy(r => r.Index);
}
