
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>What the launcher needs of the patch screen on its welcome screen: its progress and its finish.</summary>
    public interface IPatchScreen
    {
        /// <summary>Invoked with code 0 when the patch screen's preload has finished.</summary>
        event Action<int>? OnFinishedCallback;

        /// <summary>The progress image (fill amount 0..1).</summary>
        Image? Progress { get; }

        /// <summary>The percentage text.</summary>
        UIText? UpdateText { get; }
    }
}
