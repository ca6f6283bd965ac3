namespace HostEngine;

// Kinds whose engine types live in other folders register here, once, the first time a bundle asks.
internal static class AssetKindHooks
{
    private static bool done;

    public static void EnsureRegistered()
    {
        if (done)
        {
            return;
        }

        done = true;
    }
}
