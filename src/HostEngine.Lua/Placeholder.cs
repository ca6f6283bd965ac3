namespace HostEngine.Lua;
