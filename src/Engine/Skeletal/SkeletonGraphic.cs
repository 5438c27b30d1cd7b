using Lantern.Engine.Bundles;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.Skeletal;

/// <summary>
/// The UI form of the skeletal stand-in: a graphic on a canvas whose animations play through the
/// <see cref="SkeletonAnimation"/> it keeps on its object (<see cref="AnimationState"/>). Like the world form it draws
/// nothing.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private TextAsset? _data;
    private string _animationName = "";
    private bool _loop = true;

    public TextAsset? SkeletonDataAsset
    {
        get => _data;
        set
        {
            _data = value;
            if (Player is { } p) p.SkeletonDataAsset = value;
        }
    }

    public string AnimationName
    {
        get => Player?.AnimationName ?? _animationName;
        set
        {
            _animationName = value ?? "";
            if (Player is { } p) p.AnimationName = _animationName;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (Player is { } p) p.Loop = value;
        }
    }

    /// <summary>The player of the animations: set, queue and clear them and listen to their events here.</summary>
    public SkeletonAnimation? AnimationState => Player;

    private SkeletonAnimation? Player { get; set; }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        var player = SceneObject.GetComponent<SkeletonAnimation>() ?? SceneObject.AddComponent<SkeletonAnimation>();
        player.SkeletonDataAsset = _data;
        player.Loop = _loop;
        if (_animationName.Length > 0) player.AnimationName = _animationName;
        Player = player;
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
