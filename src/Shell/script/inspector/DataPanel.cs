using System.Drawing;
using System.Text.Json;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Scenes;
using EngineLog = Lantern.Engine.Core.Log;

namespace FW
{
    /// <summary>
    /// The script data inspector: shows the scripts' global <c>DataCache._cache_obj</c> (or <c>Store</c>) as a tree in
    /// a window over the game, with refresh, search by dotted path and a switch between the two views. Needs a
    /// <see cref="TreeViewControl"/> on the same scene object.
    /// </summary>
    public sealed class DataPanel : Component
    {
        public const string Title = "DataCache 数据";
        public const string DataCacheRoot = "DataCache Tree";
        public const string StoreRoot = "Store Tree";
        public const string ShowStoreLabel = "查看Store 数据";
        public const string ShowDataCacheLabel = "查看DataCache数据";
        public const string SearchFieldId = "datapanel-search";

        private readonly Action<DebugGui> _draw;

        public DataPanel() => _draw = Draw;

        /// <summary>0: the data-cache view is shown; 1: the store view.</summary>
        public int type;

        /// <summary>The search field's text.</summary>
        public string text = "";

        public string Refresh { get; } = "Refresh";
        public string Search { get; } = "Search";
        /// <summary>The switch button's label: it names the view the button switches to.</summary>
        public string Change { get; private set; } = ShowStoreLabel;

        /// <summary>Height of the header area above the tree and width of an optional side column (0: hidden), before scaling.</summary>
        public float HeaderHeight { get; set; } = 64;
        public float SideColumnWidth { get; set; }
        public float CanvasScale { get; set; } = 1;

        public TreeViewControl? Tree { get; private set; }

        /// <summary>Whether the window is drawn; the panel keeps its tree while hidden.</summary>
        public bool Visible { get; set; } = true;

        protected override void OnStart()
        {
            Tree = GetComponent<TreeViewControl>() ?? SceneObject.AddComponent<TreeViewControl>();
            Tree.DisplayOnGame = true;
            Tree.DisplayOnScene = false;
            Tree.DisplayInInspector = false;
            Tree.IsExpanded = true;
            Tree.m_forceButtonText = true;
            Layout();
            ShowDataCacheView();
        }

        protected override void OnEnable() => DebugGuiPass.For(AttachedWorld).Add(_draw);

        protected override void OnDisable() => DebugGuiPass.For(AttachedWorld).Remove(_draw);

        /// <summary>Places the tree below the header and beside the side column, in a window covering the screen.</summary>
        public void Layout()
        {
            if (Tree == null) return;
            var screen = AttachedWorld.Screen;
            Tree.X = SideColumnWidth > 0 ? SideColumnWidth * CanvasScale + 1 : 0;
            Tree.Y = HeaderHeight * CanvasScale + 1;
            Tree.Width = screen.Width * CanvasScale - 1;
            Tree.Height = Math.Max(40, screen.Height * CanvasScale - 281);
        }

        public void ShowDataCacheView()
        {
            if (ParseObject(GetData(DataPanelDumps.DataCache)) is not { } json) return;
            type = 0;
            Fill(RequireTree(), json, DataCacheRoot);
            LogShown();
        }

        public void ShowStoreView()
        {
            string data = GetData(DataPanelDumps.Store);
            if (data.Length == 0 || data == "[]") return;
            if (ParseObject(data) is not { } json) return;
            type = 1;
            Fill(RequireTree(), json, StoreRoot);
            LogShown();
        }

        public void OnRefresh()
        {
            if (AttachedWorld.IsQuitting) return;
            if (type == 1) ShowStoreView();
            else ShowDataCacheView();
        }

        public void OnSearch() => RequireTree().Search(text);

        public void OnChange()
        {
            if (type == 1)
            {
                Change = ShowStoreLabel;
                ShowDataCacheView();
            }
            else
            {
                Change = ShowDataCacheLabel;
                ShowStoreView();
            }
        }

        /// <summary>
        /// Replaces the tree's rows by the properties of <paramref name="json"/>. Arrays and objects nested directly in
        /// arrays become rows with an empty header holding their elements or properties; empty ones a row of their text.
        /// </summary>
        public static void Fill(TreeViewControl tree, JsonElement json, string rootHeader)
        {
            var root = tree.RootItem;
            tree.ClearItems();
            root.Header = rootHeader;
            root.ClearEvents();
            root.Click += (_, e) => LogEvent("Click", e.Item);
            root.Checked += (_, e) => LogEvent("Checked", e.Item);
            root.Unchecked += (_, e) => LogEvent("Unchecked", e.Item);
            root.Selected += (_, e) => LogEvent("Selected", e.Item);
            root.Unselected += (_, e) => LogEvent("Unselected", e.Item);
            FillObject(root, json);
        }

        private void LogShown() =>
            EngineLog.Info($"[DataPanel] {Tree!.Header}: {string.Join(", ", Tree.Items.Select(i => i.Header))}");

        private static void LogEvent(string kind, DataTreeViewItem item) => EngineLog.Info(string.Format("{0} detected: {1}", kind, item.Header));

        private static void FillObject(DataTreeViewItem parent, JsonElement json)
        {
            foreach (var property in json.EnumerateObject())
            {
                var value = property.Value;
                switch (value.ValueKind)
                {
                    case JsonValueKind.Array:
                        FillArray(parent.AddItem(property.Name), value);
                        break;
                    case JsonValueKind.Object:
                        FillObject(parent.AddItem(property.Name), value);
                        break;
                    default:
                        parent.AddItem(JsonSerializer.Serialize(property.Name, TextJson) + ": " + value.GetRawText());
                        break;
                }
            }
        }

        private static void FillArray(DataTreeViewItem parent, JsonElement array)
        {
            foreach (var element in array.EnumerateArray())
            {
                if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() > 0) FillArray(parent.AddItem(""), element);
                else if (element.ValueKind == JsonValueKind.Object && element.EnumerateObject().Any()) FillObject(parent.AddItem(""), element);
                else parent.AddItem(element.GetRawText());
            }
        }

        // Names keep their characters (Chinese keys stay readable); only what JSON must escape is escaped.
        private static readonly JsonSerializerOptions TextJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        /// <summary>Runs a dump chunk and returns its JSON text, or "" (logged) when it gives nothing or fails.</summary>
        private string GetData(string chunk)
        {
            try
            {
                var results = LuaManager.Instance.SimpleDoString(chunk, "chunk");
                if (results.Length == 0 || results[0] is not string json)
                {
                    EngineLog.Info("[DataPanel]: Get Data failed");
                    return "";
                }
                return json;
            }
            catch (Exception e)
            {
                EngineLog.Error("[DataPanel error]:" + e.Message);
                return "";
            }
        }

        private static JsonElement? ParseObject(string data)
        {
            if (data.Length == 0) return null;
            try
            {
                using var doc = JsonDocument.Parse(data);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    EngineLog.Error("[DataPanel error]:the data is not a JSON object but " + doc.RootElement.ValueKind);
                    return null;
                }
                return doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                EngineLog.Error("[DataPanel error]:" + e.Message);
                return null;
            }
        }

        private TreeViewControl RequireTree() => Tree ??= GetComponent<TreeViewControl>() ?? SceneObject.AddComponent<TreeViewControl>();

        private void Draw(DebugGui gui)
        {
            if (!Visible || Tree == null) return;
            var screen = AttachedWorld.Screen;
            Layout();
            if (gui.BeginWindow(Title, new RectangleF(0, 0, screen.Width, screen.Height)))
            {
                gui.BeginRow();
                if (gui.Button(Refresh)) OnRefresh();
                text = gui.TextField(SearchFieldId, text, 320);
                if (gui.Button(Search)) OnSearch();
                if (gui.Button(Change)) OnChange();
                if (gui.Button("Close")) Visible = false;
                gui.EndRow();
                gui.Label(type == 1 ? "Store" : "DataCache._cache_obj");
                Tree.OnGui(gui);
            }
            gui.EndWindow();
        }
    }
}
