namespace FW
{
    /// <summary>
    /// The chunks that turn a script table into JSON for the data panel. The copy replaces functions by the text
    /// 'is function', host objects and coroutines by their text (the encoder takes neither) and a table met again on
    /// its own path by 'is cycle' (copying a cycle would never end); keys that are neither strings nor numbers become
    /// their text. Object keys are written sorted.
    /// </summary>
    public static class DataPanelDumps
    {
        private const string CopyFunction = """
            function DataPanelCopyTable(t, seen)
                seen = seen or {}
                if seen[t] then return 'is cycle' end
                seen[t] = true
                local copy = {}
                for k, v in pairs(t) do
                    local kt = type(k)
                    if kt ~= 'string' and kt ~= 'number' then k = tostring(k) end
                    local vt = type(v)
                    if vt == 'function' then copy[k] = 'is function'
                    elseif vt == 'table' then copy[k] = DataPanelCopyTable(v, seen)
                    elseif vt == 'userdata' or vt == 'thread' then copy[k] = tostring(v)
                    else copy[k] = v end
                end
                seen[t] = nil
                return copy
            end
            """;

        public const string DataCache = CopyFunction + """

            if type(DataCache) ~= 'table' or type(DataCache._cache_obj) ~= 'table' then return end
            return require('rapidjson').encode(DataPanelCopyTable(DataCache._cache_obj), {sort_keys = true})
            """;

        public const string Store = CopyFunction + """

            if type(Store) ~= 'table' then return end
            return require('rapidjson').encode(DataPanelCopyTable(Store), {sort_keys = true})
            """;
    }
}
