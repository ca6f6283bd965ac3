using System.Runtime.InteropServices;

namespace VuziVevide.Tool.Serving;

/// <summary>Runs a long-lived command until Ctrl+C or SIGTERM, which cancel the token it is given.</summary>
internal static class UntilStopped
{
    public static int Run(Func<CancellationToken, int> body)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // The command ends itself cleanly; the process is not killed.
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        try
        {
            return body(stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}
