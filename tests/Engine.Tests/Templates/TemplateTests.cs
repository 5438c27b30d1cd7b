/*
 * Checks that object trees survive being written to JSON and rebuilt, from files, bundles or live
 * objects. BuildHero makes a tree with distinctive values, AssetBundle packs the texture and
 * sprite it uses, TemplateWriter turns the tree into JSON, and AssertHero inspects the result of
 * instantiating it. Further tests cover fonts, UI layouts, scenes and component type lookup. Error
 * tests separate what TemplateReader rejects on reading from what fails only when an
 * ObjectTemplate is instantiated.
 */
using System.Numerics;
using System.Text;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.Tests.Bundles;
using Lantern.Engine.Tests.Support;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempDir _dir = new();

    /// <summary>
    /// Bundles are unloaded first because their registry is looked up through the host's world; the
    /// temporary directory goes last, after everything that may have read from it.
    /// </summary>
    public void Dispose()
    {
        BundleRegistry.For(_host.World).UnloadAll(true);
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>Root "Hero" (Everything) with children "Body" (Panel) and "Body/Hat".</summary>
    private static SceneObject BuildHero(Texture2D picture, Sprite icon)
    {
        var root = new SceneObject("Hero");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Layer = 5;
        root.Tag = "Player";
        var body = new SceneObject("Body");
        body.SetParent(root, false);
        body.Transform.LocalScale = new Vector3(2, 2, 1);
        var hat = new SceneObject("Hat");
        hat.SetParent(body, false);
        // Switched off so that the copy has a non-default active state to preserve; AssertHero
        // reads ActiveSelf on the same object.
        hat.SetActive(false);

        // The values below differ from the initializers in Everything, so a member that was lost
        // on the way shows up as its default instead of passing by chance.
        var e = root.AddComponent<Everything>();
        e.Count = 7;
        e.Speed = 2.5f;
        // The quotes inside the label force the writer to escape the string and the reader to undo
        // it.
        e.Label = "hero \"one\"";
        e.Flag = true;
        e.Offset = new Vector3(-1, 0.5f, 9);
        e.Tint = new Color(0.25f, 0.5f, 0.75f, 1);
        e.Tint32 = new Color32(1, 2, 3, 4);
        e.Mood = Mood.Angry;
        e.Numbers = [3, 1, 4];
        e.Words = ["a", "b"];
        e.Stats = new Stats { Hp = 100, Title = "chief", Multipliers = [1.5f, 2] };
        e.Target = hat;
        e.Picture = picture;
        e.Icon = icon;
        e.MaybeNumber = 12;
        e.SetSecret(42);
        // Must not reach the copy: AssertHero expects the initializer's 5 there.
        e.NotStored = 99;
        var panel = body.AddComponent<Panel>();
        panel.Owner = e;
        panel.Alpha = 0.5f;
        panel.Enabled = false;
        // Closes a cycle, since the panel already names e as its Owner. Whichever of the two is
        // rebuilt first refers to one that comes later, so references cannot be filled in by a
        // single pass that creates and links together.
        e.Partner = panel;
        return root;
    }

    /// <summary>
    /// Uses the same bundle name and asset paths on each call, so JSON written against one bundle
    /// can be resolved by another one made here. Each call loads new objects, which is why callers
    /// keep the returned picture and icon for identity checks. When template bytes are given, they
    /// are packed as hero.prefab beside the assets.
    /// </summary>
    private (Bundle Bundle, Texture2D Picture, Sprite Icon) AssetBundle(byte[]? template = null)
    {
        var w = new BundleWriter { Name = "game/hero.pack" };
        w.Add("assets/game/hero/face.png", BundleAssetKind.Texture, BundleSamples.Png(2, 2, new Color32(9, 9, 9, 255)));
        // The sprite names its texture by full path, so that path has to match the entry added
        // just before.
        w.AddSprite("assets/game/hero/icon.png", new SpriteSettings { Texture = "assets/game/hero/face.png", Rect = [0, 0, 1, 1] });
        if (template != null) w.Add("assets/game/hero/hero.prefab", BundleAssetKind.ObjectTemplate, template);
        var bundle = Bundle.LoadFromMemory(w.ToArray())!;
        return (bundle, bundle.LoadAsset<Texture2D>("face.png")!, bundle.LoadAsset<Sprite>("icon.png")!);
    }

    /// <summary>
    /// Expects the exact values of BuildHero, so the two must be changed together. The picture and
    /// icon are passed in because the right instance depends on which bundle resolved the
    /// references.
    /// </summary>
    private static void AssertHero(SceneObject copy, SceneObject? parent, Texture2D picture, Sprite icon)
    {
        Assert.Equal("Hero(Clone)", copy.Name);
        Assert.Same(parent, copy.Parent);
        // The local position is compared, so the same value holds with and without a parent.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal((5, "Player"), (copy.Layer, copy.Tag));
        var body = copy.GetChild(0);
        var hat = body.GetChild(0);
        Assert.Equal(("Body", "Hat"), (body.Name, hat.Name));
        Assert.Equal(new Vector3(2, 2, 1), body.Transform.LocalScale);
        Assert.False(hat.ActiveSelf);

        var e = copy.GetComponent<Everything>()!;
        Assert.Equal((7, 2.5f, "hero \"one\"", true), (e.Count, e.Speed, e.Label, e.Flag));
        // Seeing 7 here means Count was filled before OnCreate ran; a component created first and
        // filled later would show 0.
        Assert.Equal(7, e.CountAtCreate);
        Assert.Equal(new Vector3(-1, 0.5f, 9), e.Offset);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), e.Tint);
        Assert.Equal(new Color32(1, 2, 3, 4), e.Tint32);
        Assert.Equal(Mood.Angry, e.Mood);
        Assert.Equal([3, 1, 4], e.Numbers);
        Assert.Equal(["a", "b"], e.Words);
        Assert.Equal((100, "chief"), (e.Stats.Hp, e.Stats.Title));
        Assert.Equal([1.5f, 2f], e.Stats.Multipliers);
        Assert.Equal(12, e.MaybeNumber);
        Assert.Equal(42, e.Secret);
        Assert.Equal(5, e.NotStored);
        // Internal references point into the copy; assets are the bundle's own objects.
        Assert.Same(hat, e.Target);
        var panel = body.GetComponent<Panel>()!;
        Assert.Same(panel, e.Partner);
        Assert.Same(e, panel.Owner);
        Assert.Equal(0.5f, panel.Alpha);
        Assert.False(panel.Enabled);
        Assert.Same(picture, e.Picture);
        Assert.Same(icon, e.Icon);
    }

    [Fact]
    public void TemplateRoundTripsThroughABundleWithReferencesAndAssetsRestored()
    {
        var (assets, picture, icon) = AssetBundle();
        var original = BuildHero(picture, icon);
        var json = new TemplateWriter().WriteTemplate(original);
        Assert.DoesNotContain("NotStored", Encoding.UTF8.GetString(json));
        Assert.DoesNotContain("Computed", Encoding.UTF8.GetString(json));
        // The first bundle is unloaded before another with the same name and paths is opened, so
        // the copy has to take its assets from the second, as the check against picture2 and icon2
        // confirms.
        assets.Unload(false);

        // The template's own bundle resolves its asset references first.
        var (bundle, picture2, icon2) = AssetBundle(json);
        var template = bundle.LoadAsset<ObjectTemplate>("hero.prefab")!;
        var parent = new SceneObject("Parent");
        var copy = template.Instantiate(parent);
        AssertHero(copy, parent, picture2, icon2);
        // Compares with the source tree: the copy's Target must be its own hat, not the one in the
        // original.
        Assert.NotSame(original.GetComponent<Everything>()!.Target, copy.GetComponent<Everything>()!.Target);

        // Writing the copy gives the same document apart from the root's name.
        var again = Encoding.UTF8.GetString(new TemplateWriter().WriteTemplate(copy)).Replace("Hero(Clone)", "Hero");
        // Equal text means that ids, member order and asset paths also come out the same after a
        // round trip, which the value checks in AssertHero do not cover.
        Assert.Equal(Encoding.UTF8.GetString(json), again);
    }

    [Fact]
    public void ABundleOpenedWithoutAWorldLoadsItsTemplates()
    {
        var (assets, picture, icon) = AssetBundle();
        var json = new TemplateWriter().WriteTemplate(BuildHero(picture, icon));
        assets.Unload(false);
        var w = new BundleWriter { Name = "game/hero.pack" };
        w.Add("assets/game/hero/hero.prefab", BundleAssetKind.ObjectTemplate, json);
        // The bytes are prepared on the test thread, where BuildHero has a world to create its
        // objects in; the other thread only reads them.
        var data = w.ToArray();

        // A fresh thread has no current world (a tool, a worker).
        ObjectTemplate? template = null;
        Bundle? bundle = null;
        var thread = new Thread(() =>
        {
            bundle = Bundle.LoadFromMemory(data);
            template = bundle?.LoadAsset<ObjectTemplate>("hero.prefab");
        });
        thread.Start();
        // Waiting for the thread to end makes its results visible here before the assertions read
        // them.
        thread.Join();
        Assert.NotNull(bundle);
        Assert.Null(bundle.World);
        Assert.NotNull(template);
        // This bundle has no world, so it is unloaded here and not left to Dispose, which goes
        // through the registry of the host's world.
        bundle.Unload(true);
    }

    [Fact]
    public void AssetReferencesFallBackToTheCallersResolverAndMissingOnesBecomeNone()
    {
        var (assets, picture, icon) = AssetBundle();
        var json = new TemplateWriter().WriteTemplate(BuildHero(picture, icon));
        string path = _dir.File("hero.prefab");
        File.WriteAllBytes(path, json);

        var template = ObjectTemplate.Load(path);
        // The template came from a plain file and has no bundle of its own, so the resolver passed
        // here supplies the assets. The cast gives the null a type; without a parent, the copy
        // becomes a root of the active scene.
        var copy = template.Instantiate((SceneObject?)null, new BundleAssetResolver(assets));
        AssertHero(copy, null, picture, icon);
        Assert.Same(_host.World.Scenes.ActiveScene, copy.Scene);

        assets.Unload(false);
        // The same template is used again after the unload. No loaded bundle holds the path now,
        // so the reference becomes null and the warning names the missing asset, while the rest of
        // the object is still built.
        var orphan = template.Instantiate((SceneObject?)null, new LoadedBundlesResolver(BundleRegistry.For(_host.World)));
        Assert.Null(orphan.GetComponent<Everything>()!.Picture);
        Assert.Contains(_host.Capture.Entries, x => x.Level == LogLevel.Warning && x.Message.Contains("assets/game/hero/face.png"));
    }

    [Fact]
    public void LoadingATemplateAsASceneObjectGivesAnInertPrototypeThatCopiesAsTheTemplate()
    {
        var (assets, picture, icon) = AssetBundle();
        var json = new TemplateWriter().WriteTemplate(BuildHero(picture, icon));
        assets.Unload(false);
        var (bundle, picture2, icon2) = AssetBundle(json);

        // Asking for the object or for one of its components leads to the same cached prototype,
        // so repeated loads must not build further trees.
        var prototype = bundle.LoadAsset<SceneObject>("hero.prefab")!;
        Assert.Same(prototype, bundle.LoadAsset<SceneObject>("hero.prefab"));
        var everything = bundle.LoadAsset<Everything>("hero.prefab")!;
        Assert.Same(prototype.GetComponent<Everything>(), everything);
        Assert.Equal(-1, everything.CountAtCreate); // never created: prototypes do not run
        Assert.DoesNotContain(_host.World.Scenes.LoadedScenes, s => s.RootObjects.Contains(prototype));

        // Copies from the prototype object and not from the template, yet has to pass the same
        // checks, including CountAtCreate, which is -1 on the prototype and 7 on the copy.
        var copy = Instantiation.Instantiate(prototype, null);
        AssertHero(copy, null, picture2, icon2);

        bundle.Unload(true);
        Assert.False(prototype.IsAlive);
        Assert.True(copy.IsAlive); // copies belong to the scene, not to the bundle
    }

    [Fact]
    public void LiveObjectsCopyWithInternalReferencesRemappedAndOutsideOnesShared()
    {
        var (_, picture, icon) = AssetBundle();
        var original = BuildHero(picture, icon);
        var outsider = new SceneObject("Outsider");
        // Replaces the hat with an object outside the hero's tree, which gives the copier one
        // reference to share beside the internal ones to remap.
        original.GetComponent<Everything>()!.Target = outsider;

        // Passing a component copies its whole object and returns the matching component of the
        // copy. The source also serves as the parent, so the new tree ends up beneath the
        // original.
        var copy = Instantiation.Instantiate(original.GetComponent<Everything>()!, original);
        Assert.Equal("Hero(Clone)", copy.SceneObject.Name);
        Assert.Same(original, copy.SceneObject.Parent);
        Assert.Same(picture, copy.Picture);
        // Follows the cycle once around: copy to its panel and back to copy, without touching the
        // original.
        Assert.Same(copy, copy.Partner!.Owner);
        Assert.NotSame(original.GetComponent<Everything>()!.Partner, copy.Partner);
        Assert.Same(outsider, copy.Target);

        // A file cannot hold an object outside the written tree: the reference is stored as none, with a warning.
        var writer = new TemplateWriter();
        // By now the original has its copy as a child, so the written tree contains two Everything
        // components that point to Outsider. Only the root's Target is checked below.
        var doc = TemplateReader.Read(writer.WriteTemplate(original), "hero.prefab");
        Assert.Contains(writer.Warnings, w => w.Contains("Outsider"));
        Assert.Null(new ObjectTemplate(doc).Instantiate((SceneObject?)null).GetComponent<Everything>()!.Target);
    }

    [Fact]
    public void FontsAndTextAssetsAreReferencedByPathAndShared()
    {
        var w = new BundleWriter { Name = "game/fonts.pack" };
        w.Add("assets/game/fonts/main.ttf", BundleAssetKind.Font, File.ReadAllBytes(Text.DemoFonts.PathOf("DejaVuSans.ttf")));
        w.AddText("assets/game/texts/hello.txt", "hello");
        var fonts = Bundle.LoadFromMemory(w.ToArray())!;
        var label = new SceneObject("Label").AddComponent<Caption>();
        // One font file is loaded as two types, a family and a face, and each member must get back
        // an object of its own type from the same path.
        label.Family = fonts.LoadAsset<Lantern.Engine.Text.FontFamily>("main.ttf");
        label.Face = fonts.LoadAsset<Lantern.Engine.Text.Font>("main.ttf");
        label.Source = fonts.LoadAsset<TextAsset>("hello.txt");
        // The name also works without its extension, and both spellings give the same instance.
        Assert.Same(label.Family, fonts.LoadAsset<Lantern.Engine.Text.FontFamily>("main"));

        var json = Encoding.UTF8.GetString(new TemplateWriter().WriteTemplate(label.SceneObject));
        // The expected text includes the space after the colon, so this check also depends on the
        // writer's whitespace.
        Assert.Contains("\"$asset\": \"assets/game/fonts/main.ttf\"", json);
        var copy = new ObjectTemplate(TemplateReader.Read(Encoding.UTF8.GetBytes(json), "label.prefab"))
            .Instantiate((SceneObject?)null, new BundleAssetResolver(fonts)).GetComponent<Caption>()!;
        Assert.Same(label.Family, copy.Family);
        Assert.Same(label.Face, copy.Face);
        Assert.Same(label.Source, copy.Source);
    }

    [Fact]
    public void UiComponentsRoundTripWithSpritesFontsAndTargetGraphics()
    {
        var w = new BundleWriter { Name = "game/ui.pack" };
        w.Add("assets/game/ui/button.png", BundleAssetKind.Texture, BundleSamples.Png(16, 16, new Color32(0, 128, 255, 255)));
        // The sprite is stored under the texture's own path, so a reference to button.png is
        // settled by the type requested as well as by the path.
        w.AddSprite("assets/game/ui/button.png", new SpriteSettings { Border = [4, 4, 4, 4] });
        w.Add("assets/game/fonts/main.ttf", BundleAssetKind.Font, File.ReadAllBytes(Text.DemoFonts.PathOf("DejaVuSans.ttf")));
        var ui = Bundle.LoadFromMemory(w.ToArray())!;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<LayoutNode>();
        canvas.AddComponent<Canvas>();
        var buttonObject = new SceneObject("Ok");
        buttonObject.SetParent(canvas, false);
        // A LayoutNode takes the place of the object's plain Transform, which is why the copy's
        // Transform can be cast to LayoutNode further down.
        buttonObject.AddComponent<LayoutNode>().SizeDelta = new Vector2(120, 40);
        var image = buttonObject.AddComponent<Image>();
        image.Sprite = ui.LoadAsset<Sprite>("button.png");
        image.Type = ImageType.Sliced;
        image.Color = new Color(1, 0.5f, 0.5f, 1);
        var button = buttonObject.AddComponent<Button>();
        // Points to a component on the same object; the copy's button has to target the copied
        // image and not this one.
        button.TargetGraphic = image;
        var labelObject = new SceneObject("Label");
        labelObject.SetParent(buttonObject, false);
        labelObject.AddComponent<LayoutNode>();
        var text = labelObject.AddComponent<UIText>();
        text.Font = ui.LoadAsset<Lantern.Engine.Text.FontFamily>("main.ttf");
        text.Text = "OK <color=#ff0000>now</color>";
        text.FontSize = 22;

        var doc = TemplateReader.Read(new TemplateWriter().WriteTemplate(canvas), "dialog.prefab");
        // The JSON holds paths for the sprite and font, so without this resolver there would be no
        // source for them: the document was read from memory and belongs to no bundle.
        var copy = new ObjectTemplate(doc).Instantiate((SceneObject?)null, new BundleAssetResolver(ui));

        var copiedButton = copy.GetChild(0);
        var copiedImage = copiedButton.GetComponent<Image>()!;
        Assert.Same(image.Sprite, copiedImage.Sprite);
        Assert.Equal((ImageType.Sliced, image.Color), (copiedImage.Type, copiedImage.Color));
        Assert.Same(copiedImage, copiedButton.GetComponent<Button>()!.TargetGraphic);
        Assert.Equal(new Vector2(120, 40), ((LayoutNode)copiedButton.Transform).SizeDelta);
        var copiedText = copiedButton.GetChild(0).GetComponent<UIText>()!;
        Assert.Equal((text.Text, 22), (copiedText.Text, copiedText.FontSize));
        Assert.Same(text.Font, copiedText.Font);
        Assert.NotNull(copy.GetComponent<Canvas>());
    }

    [Fact]
    public void LayoutNodesKeepTheirRectanglesBecauseParentsAreSetBeforeChildren()
    {
        var root = new SceneObject("Canvas");
        var rootNode = root.AddComponent<LayoutNode>();
        rootNode.SizeDelta = new Vector2(400, 300);
        var child = new SceneObject("Panel");
        child.SetParent(root, false);
        var node = child.AddComponent<LayoutNode>();
        // Anchors at opposite corners tie the node to its parent's rectangle, so the rebuilt child
        // depends on the parent link being in place when these values are applied.
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = new Vector2(-20, -20);
        node.AnchoredPosition = new Vector2(5, -5);

        var copy = new ObjectTemplate(TemplateReader.Read(new TemplateWriter().WriteTemplate(root), "ui.prefab")).Instantiate((SceneObject?)null);
        // IsType demands exactly LayoutNode, so a copy that kept a plain Transform fails here
        // before any rectangle is compared.
        var copied = Assert.IsType<LayoutNode>(copy.GetChild(0).Transform);
        Assert.Equal(new Vector2(400, 300), Assert.IsType<LayoutNode>(copy.Transform).SizeDelta);
        Assert.Equal((node.AnchorMin, node.AnchorMax, node.Pivot), (copied.AnchorMin, copied.AnchorMax, copied.Pivot));
        Assert.Equal((node.SizeDelta, node.AnchoredPosition), (copied.SizeDelta, copied.AnchoredPosition));
        // Size and LocalPosition follow from the parent's rectangle together with the node's own
        // settings, so they reveal a wrong order of steps even when the stored values above match.
        Assert.Equal(node.Size, copied.Size);
        Assert.Equal(node.LocalPosition, copied.LocalPosition);
    }

    /// <summary>
    /// Image is found both with its Graphics namespace and with the shorter UI prefix. The last
    /// three names must give null and not an exception; one of them, Lantern.Engine.UI.Graphics, is
    /// a namespace and not a type.
    /// </summary>
    [Theory]
    [InlineData("Lantern.Engine.UI.Image", typeof(Image))]
    [InlineData("Lantern.Engine.UI.Graphics.Image", typeof(Image))]
    [InlineData("Lantern.Engine.UI.Button", typeof(Button))]
    [InlineData("Lantern.Engine.UI.Canvas", typeof(Canvas))]
    [InlineData("Lantern.Engine.UI.NoSuchWidget", null)]
    [InlineData("Lantern.Engine.UI.Rect", null)]
    [InlineData("Lantern.Engine.UI.Graphics", null)]
    public void ComponentTypesAreFoundByFullNameAndUiTypesAlsoByTheirFlatName(string name, Type? expected)
    {
        Assert.Equal(expected, ComponentTypeResolver.Find(name));
    }

    [Fact]
    public void UnknownComponentTypeIsAClearErrorAndLeavesNothingBehind()
    {
        const string json = """
            {"version":1,"name":"Bad","roots":[{"id":1,"name":"Bad","components":[
              {"id":2,"type":"Lantern.Engine.Scenes.Transform"},
              {"id":3,"type":"Game.Ui.NoSuchWidget","fields":{}}]}]}
            """;
        // Reading succeeds although the type is unknown, because type names are looked up only
        // when the template is instantiated.
        var template = new ObjectTemplate(TemplateReader.Read(Encoding.UTF8.GetBytes(json), "bad.prefab"));
        // Counted before the attempt, so the last assertion can show that a failed build leaves no
        // partial root in the active scene.
        int before = _host.World.Scenes.ActiveScene.RootObjects.Count;
        var e = Assert.Throws<TemplateFormatException>(() => template.Instantiate((SceneObject?)null));
        Assert.Contains("Game.Ui.NoSuchWidget", e.Message);
        // The message must name the object as well as the type, so that the faulty entry can be
        // found in a large file.
        Assert.Contains("'Bad'", e.Message);
        Assert.Equal(before, _host.World.Scenes.ActiveScene.RootObjects.Count);
    }

    /// <summary>
    /// These faults show in the document alone, without looking up a component type: syntax,
    /// version, missing roots, and ids or types that are absent or repeated. Reading must therefore
    /// fail before any object is created.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"version":2,"roots":[]}""", "version 2")]
    [InlineData("""{"version":1}""", "roots")]
    [InlineData("""{"version":1,"roots":[{"id":1,"name":"a"},{"id":1,"name":"b"}]}""", "id 1 is used twice")]
    [InlineData("""{"version":1,"roots":[{"name":"a"}]}""", "positive \"id\"")]
    [InlineData("""{"version":1,"roots":[{"id":1,"components":[{"id":2}]}]}""", "no \"type\"")]
    public void MalformedFilesAreRejectedWhenRead(string json, string expected)
    {
        var e = Assert.Throws<TemplateFormatException>(() => TemplateReader.Read(Encoding.UTF8.GetBytes(json), "x.prefab"));
        Assert.Contains(expected, e.Message);
        // The name given to Read opens the message, which tells the user which file is at fault.
        Assert.StartsWith("x.prefab", e.Message);
    }

    /// <summary>
    /// Each case is well-formed JSON that Read accepts; the fault appears only against the members
    /// of Everything. The document has just the ids 1 and 2, so $ref 99 finds nothing, while $ref 1
    /// finds the object but no Panel on it. In Tint32, 300 exceeds a byte.
    /// </summary>
    [Theory]
    [InlineData("\"Offset\": [1, 2]", "expected 3 numbers")]
    [InlineData("\"Mood\": \"Sleepy\"", "not a value of Mood")]
    [InlineData("\"Count\": \"seven\"", "does not fit Int32")]
    [InlineData("\"Target\": {\"$ref\": 99}", "names no object")]
    [InlineData("\"Partner\": {\"$ref\": 1}", "has no Panel")]
    [InlineData("\"Tint32\": [1, 2, 300]", "0..255")]
    public void ValuesThatDoNotFitTheirMemberAreRejectedWhenBuilt(string field, string expected)
    {
        // The type name is taken from typeof, so renaming or moving Everything does not break
        // these cases.
        string json = "{\"version\":1,\"roots\":[{\"id\":1,\"name\":\"A\",\"components\":[{\"id\":2,\"type\":\"" +
                      typeof(Everything).FullName + "\",\"fields\":{" + field + "}}]}]}";
        var template = new ObjectTemplate(TemplateReader.Read(Encoding.UTF8.GetBytes(json), "v.prefab"));
        var e = Assert.Throws<TemplateFormatException>(() => template.Instantiate((SceneObject?)null));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void SceneFilesLoadByNameFromDiskAndFromBundles()
    {
        var (_, picture, icon) = AssetBundle();
        var hero = BuildHero(picture, icon);
        var camera = new SceneObject("Camera");
        // Written as a document with two roots and its own name; "Battle" is the name the scene is
        // later loaded by.
        var sceneJson = new TemplateWriter().ToDocument("Battle", [hero, camera]).ToJson();

        string path = _dir.File("Battle.scene");
        File.WriteAllBytes(path, sceneJson);
        // The hero's bundle is still loaded, so this resolver finds the very picture that
        // BuildHero used, as the identity check below requires.
        var fromDisk = SceneAsset.Load(path, new LoadedBundlesResolver(BundleRegistry.For(_host.World)));
        fromDisk.Register(_host.World.Scenes);
        var op = _host.World.Scenes.LoadScene("Battle");
        // The load is not expected to finish inside LoadScene; one step of the host completes it.
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(["Hero", "Camera"], op.Scene!.RootObjects.Select(o => o.Name));
        Assert.Same(picture, op.Scene.RootObjects[0].GetComponent<Everything>()!.Picture);
        // Takes the disk source away, so that the later CanLoad and LoadScene calls can be
        // answered only by the bundle.
        _host.World.Scenes.UnregisterSource("Battle");

        var w = new BundleWriter { Name = "game/scenes.pack" };
        w.Add("assets/game/scenes/battle.scene", BundleAssetKind.Scene, sceneJson);
        var bundle = Bundle.LoadFromMemory(w.ToArray())!;
        Assert.Equal(["assets/game/scenes/battle.scene"], bundle.GetAllScenePaths());
        // Scenes are listed apart from assets, so a bundle holding just a scene reports no asset
        // names.
        Assert.Empty(bundle.GetAllAssetNames());
        // The path in the bundle is lower case while the document says "Battle"; both spellings
        // must find the scene.
        Assert.True(_host.World.Scenes.CanLoad("battle"));
        Assert.True(_host.World.Scenes.CanLoad("Battle"));
        var op2 = _host.World.Scenes.LoadScene("Battle", LoadSceneMode.Additive);
        _host.Step();
        // Both roots are counted in the scene returned by this operation, so objects in scenes
        // that were already open do not affect the result.
        Assert.Equal(2, op2.Scene!.RootObjects.Count);

        bundle.Unload(false);
        // Loading the bundle made the scene available without a Register call, and unloading it
        // must withdraw both spellings again.
        Assert.False(_host.World.Scenes.CanLoad("Battle"));
        Assert.False(_host.World.Scenes.CanLoad("battle"));
    }
}
