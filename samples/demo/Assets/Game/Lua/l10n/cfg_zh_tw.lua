return require("l10n.table").config({
    ["开"] = "開",
    ["关"] = "關",
})
