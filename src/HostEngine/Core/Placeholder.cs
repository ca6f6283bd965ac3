namespace HostEngine;
