namespace VuziVevide.Bindings;
