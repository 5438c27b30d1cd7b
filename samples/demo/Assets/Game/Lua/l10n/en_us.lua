return require("l10n.table").texts({
    ["设置"] = "Settings",
    ["语言"] = "Language",
    ["音乐"] = "Music",
    ["关闭"] = "Close",
    ["重播"] = "Replay",
    ["长按我"] = "Hold me",
    ["按住加"] = "Hold +",
    ["长按次数：{0}"] = "Long presses: {0}",
    ["数量：{0}"] = "Count: {0}",
    ["获得 {0} 100 金币和 {1} 5 宝石"] = "Earn {0} 100 coins and {1} 5 gems",
    ["欢迎来到<color=#ffd23f>灯笼</color>，旅行者！祝你玩得开心。"] = "Welcome to <color=#ffd23f>Lantern</color>, traveller! Have fun.",
    ["点击、双击、长按：{0}"] = "Click, double click, hold: {0}",
})
