using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Player;

/// <summary>
/// The developer tools of a player run: the debug console (F1 or backquote) with the shell's options and buttons
/// for the data inspector and the frame overlay (F2). On in development builds on the desktop and editor
/// platforms, and with --dev or --open in any build.
/// </summary>
public static class PlayerDevTools
{
    public const string DataPanelObjectName = "DataPanel";

    public static bool IsWanted(PlayerOptions options, bool releaseBuild) =>
        options.Dev || options.OpenTools.Count > 0 || ScriptErrorOverlay.IsWanted(options.Platform, releaseBuild);

    /// <summary>Installs the tools; with --dev also the live script reload, which the caller disposes at the end of the run.</summary>
    public static PlayerScriptReload? Install(World world, PlayerOptions options, string packaged, Func<int>? drawCalls = null)
    {
        var console = DebugConsole.Install(world);
        var overlay = FrameOverlay.Install(world);
        overlay.DrawCallSource = drawCalls;
        console.RegisterTool("Data inspector", () => ToggleDataPanel(world));
        console.RegisterTool("Frame overlay", overlay.Toggle);
        foreach (string tool in options.OpenTools)
        {
            switch (tool)
            {
                case "console": console.Show(); break;
                case "overlay": overlay.Visible = true; break;
                // The scripts' globals appear once the game runs: the panel fills on its first frame then.
                case "inspector": world.Routines.Start(OpenDataPanelWhenScriptsRun(world)); break;
            }
        }
        if (!options.Dev) return null;
        string? source = options.ScriptsDir ?? DemoContent.SourceFor(packaged);
        if (source == null)
        {
            world.Log.Warning("[ScriptReload] no game source folder to watch: give one with --scripts DIR");
            return null;
        }
        return PlayerScriptReload.Start(world, source);
    }

    /// <summary>Shows the data inspector (made on first use, kept across scene loads) or hides it.</summary>
    public static DataPanel ToggleDataPanel(World world)
    {
        if (world.FindComponent<DataPanel>() is { } panel)
        {
            panel.Visible = !panel.Visible;
            if (panel.Visible) panel.OnRefresh();
            return panel;
        }
        var go = new SceneObject(DataPanelObjectName);
        go.MarkPersistent();
        go.AddComponent<TreeViewControl>();
        return go.AddComponent<DataPanel>();
    }

    private static System.Collections.IEnumerator OpenDataPanelWhenScriptsRun(World world)
    {
        while (!(LuaManager.HasInstance && LuaManager.Instance.luaEnv is { IsDisposed: false } env && env.Global("DataCache") is NLua.LuaTable)) yield return null;
        ToggleDataPanel(world);
    }
}
