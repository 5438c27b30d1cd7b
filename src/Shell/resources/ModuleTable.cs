namespace FW
{
    /// <summary>The modules of <see cref="ResourceManager"/>: every module ever used, and which one is current.</summary>
    internal sealed class ModuleTable(ResourceManager owner)
    {
        private LoadedModule? _current;

        public int Id { get; set; }

        public Dictionary<int, LoadedModule> All { get; } = new();

        /// <summary>The module of <see cref="Id"/>, made on first use.</summary>
        public LoadedModule Current
        {
            get
            {
                if (_current == null || _current.moduleId != Id) _current = Get(Id);
                return _current;
            }
        }

        public void Open(int id)
        {
            Id = id;
            var module = Get(id);
            _current = module;
            module.openCount++;
            module.referencedCount++;
        }

        /// <summary>Unloads everything the module loaded; closing the current module makes module 0 current again.</summary>
        public void Close(int id)
        {
            if (!All.TryGetValue(id, out var module)) return;
            module.referencedCount--;
            module.Unload();
            if (id == Id) Open(0);
        }

        private LoadedModule Get(int id)
        {
            if (!All.TryGetValue(id, out var module)) All[id] = module = new LoadedModule(owner, id);
            return module;
        }
    }
}
