-- The source language: texts show as written; the table only has to exist.
return require("l10n.table").texts({
    ["设置"] = "设置",
})
