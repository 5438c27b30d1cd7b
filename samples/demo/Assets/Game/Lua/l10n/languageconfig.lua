-- Language ids and the names that name their tables and image folders.
return [[{"l":[{"k":1,"v":"zh_CN"},{"k":2,"v":"zh_TW"},{"k":3,"v":"en_US"}]}]]
