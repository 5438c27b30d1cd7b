using Lantern.Engine.Scenes;

namespace Lantern.Engine.Templates;

/// <summary>
/// Builds scene objects from a template document. Everything is made under inactive roots first and the field
/// values are set before the roots take their stored active flag, so components see their values in their
/// creation and enable hooks. On failure nothing built so far is left behind.
/// </summary>
internal static class TemplateBuilder
{
    // The scene is ignored when a parent is given; the suffix is appended to every root's name.
    public static List<SceneObject> Build(TemplateDocument doc, string source, Scene scene, SceneObject? parent, IAssetResolver? resolver,
        string nameSuffix, bool activate, Action<string> warn)
    {
        var ctx = new ReadContext(resolver, warn);
        var roots = new List<SceneObject>(doc.Roots.Count);
        var pending = new List<(object Target, TemplateComponentNode Node, string Where)>();
        try
        {
            foreach (var node in doc.Roots)
            {
                var root = new SceneObject(node.Name + nameSuffix, parent?.Scene ?? scene);
                root.SetActive(false);
                roots.Add(root);
                if (parent != null) root.SetParent(parent, keepWorldPosition: false);
                Fill(root, node, source, node.Name, ctx, pending);
            }
            foreach (var (target, node, where) in pending)
            {
                TemplateValueCodec.ApplyFields(target, node.Fields, ctx, where);
                if (target is Component c && c is not Transform) c.Enabled = node.Enabled;
            }
            if (activate)
                for (int i = 0; i < roots.Count; i++) roots[i].SetActive(doc.Roots[i].Active);
            return roots;
        }
        catch
        {
            foreach (var r in roots) r.DestroyNow();
            throw;
        }
    }

    private static void Fill(SceneObject obj, TemplateObjectNode node, string source, string path, ReadContext ctx,
        List<(object, TemplateComponentNode, string)> pending)
    {
        ctx.Ids[node.Id] = obj;
        obj.Layer = node.Layer;
        obj.Tag = node.Tag;
        foreach (var cn in node.Components)
        {
            var type = ComponentTypeResolver.Find(cn.TypeName)
                       ?? throw new TemplateFormatException($"{source}: unknown component type '{cn.TypeName}' on object '{path}'");
            Component component;
            try
            {
                component = type == typeof(Transform) ? obj.Transform : obj.AddComponent(type);
            }
            catch (ArgumentException e)
            {
                throw new TemplateFormatException($"{source}: component type '{cn.TypeName}' on object '{path}' cannot be added: {e.Message}", e);
            }
            ctx.Ids[cn.Id] = component;
            pending.Add((component, cn, $"{source}: {path} {type.Name}"));
        }
        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(childNode.Name, obj.Scene);
            child.SetParent(obj, keepWorldPosition: false);
            child.SetActive(childNode.Active);
            Fill(child, childNode, source, path + "/" + childNode.Name, ctx, pending);
        }
    }
}
