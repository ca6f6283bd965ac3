/*
 * Sends 10,000 generated frames over a loopback socket and checks that the receiving side copes
 * with each. A fixed sentinel notification follows every generated frame, so two counters tell the
 * outcome: sentinels rises when the stream stayed in step, disconnections rises when the session
 * was dropped. Generate takes a frame from Valid, Mutate or RandomBytes and trims or pads it, so
 * that an accepted length ends where the sentinel starts. The constructor installs both listeners
 * before the first connect, because the loop waits on nothing but their counters.
 */
using HostEngine.Lua;
using static VuziVevide.Tests.Network.LoopbackGameServer;

namespace VuziVevide.Tests.Network;

/// <summary>Random and mutated frames from a real server: each ends in a normal dispatch or a clean disconnect.</summary>
public sealed class RobustnessTests : IDisposable
{
    private const string Schema = """
        {
          [1001] = { Request = { {name='user', code=10} },
                     Response = { {name='level', code=3}, {name='items', array=true, fields={ {name='id', code=2}, {name='name', code=10} }} } },
          [1002] = { Request = {}, Notify = { {name='text', code=10}, {name='pos', code=15}, {name='when', code=9} }, NotifyEventId = 7 },
          [1003] = { Request = {}, Notify = { {name='flags', array=true, code=0}, {name='inner', fields={ {name='c', code=11} }} }, NotifyEventId = 8 },
        }
        """;

    /// <summary>
    /// Id 3 has neither code nor fields, so Items writes it as a bare id with no value bytes.
    /// </summary>
    private const string Datas = "{ {id=1, code=3}, {id=2, fields={ {name='hp', code=2}, {name='tag', code=10} }}, {id=3} }";

    /// <summary>
    /// Must stay a complete, valid 1002 frame: 12 bytes for pos and 8 for when. Valid uses the text
    /// "n" for the same message, which keeps its frames out of the sentinel count.
    /// </summary>
    private static readonly byte[] Sentinel = Frame(0, 1002, Str("sentinel"), new byte[12], new byte[8]);

    private readonly NetFixture f = new();
    private readonly LoopbackGameServer server = new();
    /// <summary>
    /// The fixed seed repeats the same choices on each run; only the timestamp that Valid puts into
    /// a 1002 frame differs.
    /// </summary>
    private readonly Random random = new(20240517);
    private int sentinels;
    private int disconnections;

    public RobustnessTests()
    {
        f.InitProtocols(Schema, Datas);
        NetworkManager.SetNotifyListener((id, notify, _) =>
        {
            // The event id alone is not enough, since generated 1002 frames raise 7 too, and a
            // pure data push comes with a null notify.
            if (id == 7 && notify is not null && notify.TryGet("text", out string? text) && text == "sentinel")
            {
                sentinels++;
            }
        });
        NetworkManager.SetDisconnectedListener(() => disconnections++);
    }

    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
    }

    [Fact]
    public void Ten_thousand_random_and_mutated_frames_end_in_dispatch_or_clean_disconnect_with_the_pool_balanced()
    {
        var escaped = new List<Exception>();
        int normal = 0;
        int dropped = 0;
        int connections = 0;
        for (int i = 0; i < 10_000; i++)
        {
            // A drop in an earlier round leaves no connected session, so the round reconnects
            // first; the count given to WaitForClient rises with each connection.
            if (NetworkManager.session is not { isConnected: true })
            {
                f.Connect(server.Port);
                server.WaitForClient(++connections);
            }
            // Leaves a call pending under the current rpc id. A frame carrying that id is then
            // decoded as its response and not skipped as one nobody waits for.
            NetworkManager.Call(1001, f.Table("{ user = 'u' }"), null);
            ushort rpc = NetworkManager.session!.rpcId;
            byte[] frame = Generate(rpc, out bool endless);
            int sentinelsBefore = sentinels;
            int dropsBefore = disconnections;
            server.Send([.. frame, .. Sentinel]);
            if (endless)
            {
                // A length larger than anything that follows: the frame waits; the test ends the wait.
                NetworkManager.DisconnectForTest();
            }
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (sentinels == sentinelsBefore && disconnections == dropsBefore)
            {
                Assert.True(DateTime.UtcNow < deadline, $"frame {i} ({Convert.ToHexString(frame[..Math.Min(frame.Length, 32)])}…) neither dispatched nor dropped");
                try
                {
                    f.Pump();
                }
                catch (Exception e)
                {
                    // An exception out of Pump fails the test only after the loop; dropping the
                    // session here ends this wait through the disconnection counter.
                    escaped.Add(e);
                    NetworkManager.DisconnectForTest();
                }
                Thread.Yield();
            }
            if (disconnections != dropsBefore)
            {
                dropped++;
            }
            else
            {
                normal++;
            }
            if (i % 512 == 0)
            {
                f.Lua.Tick();
            }
        }
        Assert.Empty(escaped);
        Assert.Equal(10_000, normal + dropped);
        // The lower bounds guard the generator itself: if it produced almost only good or almost
        // only bad frames, the run would prove little and fail here.
        Assert.InRange(normal, 2_000, 10_000);
        Assert.InRange(dropped, 500, 10_000);
        NetworkManager.Disconnect();
        f.AssertPoolBalanced();
    }

    /// <summary>One valid, mutated or random frame, cut or padded to its declared length unless that length is huge.</summary>
    private byte[] Generate(ushort rpc, out bool endless)
    {
        byte[] frame = random.Next(3) switch
        {
            0 => Valid(rpc),
            1 => Mutate(Valid(rpc)),
            _ => RandomBytes(),
        };
        endless = false;
        // Cuts and RandomBytes can give as few as four bytes. Zeros complete the 8-byte header, so
        // the length is not judged with bytes borrowed from the sentinel.
        if (frame.Length < 8)
        {
            frame = [.. frame, .. new byte[8 - frame.Length]];
        }
        int declared = BitConverter.ToInt32(frame);
        if (declared >= 8 && declared < frame.Length)
        {
            // Bytes past the declared end would start another frame; each case stays one frame.
            frame = frame[..declared];
        }
        if (declared >= 8 && declared > frame.Length)
        {
            // A 20-byte frame that declares 26 gets six random bytes here, so the sentinel still
            // starts on a frame boundary.
            if (declared <= 1 << 16)
            {
                var padded = new byte[declared];
                frame.CopyTo(padded, 0);
                random.NextBytes(padded.AsSpan(frame.Length));
                frame = padded;
            }
            else
            {
                // No padding for huge lengths. Up to maxMessageSize the receiver would count the
                // sentinel as body and wait for more, so the caller must disconnect; above it the
                // header is refused and the drop comes without help.
                endless = declared <= NetworkManager.maxMessageSize;
            }
        }
        return frame;
    }

    private byte[] Valid(ushort rpc)
    {
        // Writes zero to two changed-data entries in the layouts of Datas. No count precedes them:
        // the list runs to the end of the frame, so it has to be the last part.
        byte[] Items()
        {
            var items = new List<byte>();
            for (int n = random.Next(3); n > 0; n--)
            {
                switch (random.Next(3))
                {
                    case 0: items.AddRange([.. U16(1), .. I32(random.Next())]); break;
                    case 1: items.AddRange([.. U16(2), .. U16(random.Next(65536)), .. Str(new string('t', random.Next(20)))]); break;
                    default: items.AddRange(U16(3)); break;
                }
            }
            return [.. items];
        }
        switch (random.Next(5))
        {
            case 0:
                var list = new List<byte>();
                int count = random.Next(5);
                list.AddRange(U16(count));
                for (int k = 0; k < count; k++)
                {
                    list.AddRange([.. U16(k), .. Str("item" + k)]);
                }
                // Error code, level, the counted items array, then changed data, all under the
                // pending rpc id.
                return Frame(rpc, 1001, U16(random.Next(3)), I32(random.Next()), [.. list], Items());
            case 1:
                return Frame(0, 1002, Str("n"), new byte[12], BitConverter.GetBytes(DateTime.UtcNow.ToBinary()), Items());
            case 2:
                return Frame(0, 1003, [.. U16(2), 0xFF, 0x01], new byte[16], Items());
            case 3:
                return Frame(0, 0, Items());
            default:
                // A random rpc id seldom matches a pending call, so this mostly exercises skipping
                // a response.
                return Frame((ushort)random.Next(1, 65536), 1001, U16(0), I32(1));
        }
    }

    private byte[] Mutate(byte[] frame)
    {
        byte[] m = [.. frame];
        switch (random.Next(4))
        {
            case 0:
                for (int n = random.Next(1, 4); n > 0; n--)
                {
                    m[random.Next(m.Length)] = (byte)random.Next(256);
                }
                return m;
            case 1:
                // The cut keeps at least the four length bytes, which are then rewritten to match,
                // so the damage lies in the missing body.
                int cut = random.Next(4, m.Length);
                m = m[..cut];
                BitConverter.GetBytes(cut).CopyTo(m, 0);
                return m;
            case 2:
                byte[] longer = [.. m, .. new byte[random.Next(1, 9)]];
                random.NextBytes(longer.AsSpan(m.Length));
                BitConverter.GetBytes(longer.Length).CopyTo(longer, 0);
                return longer;
            default:
                // Only the length is wrong, by up to six either way: an 8-byte frame can declare
                // anything from 2 to 14.
                BitConverter.GetBytes(m.Length + random.Next(-6, 7)).CopyTo(m, 0);
                return m;
        }
    }

    private byte[] RandomBytes()
    {
        var bytes = new byte[random.Next(4, 64)];
        random.NextBytes(bytes);
        // Half of the random frames declare their true length and so get past the header check
        // when they have 8 bytes or more; the others carry a random length.
        if (random.Next(2) == 0)
        {
            BitConverter.GetBytes(bytes.Length).CopyTo(bytes, 0);
        }
        return bytes;
    }
}
