namespace VuziVevide;
