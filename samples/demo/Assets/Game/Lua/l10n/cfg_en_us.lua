return require("l10n.table").config({
    ["开"] = "On",
    ["关"] = "Off",
})
