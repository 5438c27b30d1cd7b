return require("l10n.table").config({
    ["开"] = "开",
    ["关"] = "关",
})
