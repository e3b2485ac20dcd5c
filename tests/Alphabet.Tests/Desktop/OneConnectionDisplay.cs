using System.Net.Sockets;
using System.Text;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// A display that lets its first connection through to the test's own display and shuts every later one at
/// once: the app's display check finds it working, and the window library, which connects next, cannot open it.
/// It listens on the abstract socket an X client tries first, under a display number of its own.
/// </summary>
internal sealed class OneConnectionDisplay : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly List<Socket> _open = new();
    private readonly string _authFile = Path.Combine(Path.GetTempPath(), $"alphabet-xauth-{Guid.NewGuid():N}");
    private readonly string _real;

    public OneConnectionDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("DISPLAY is not set");
        _real = display.TrimStart(':').Split('.')[0];
        for (Number = 400; ; Number++)
        {
            try
            {
                _listener.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{Number}"));
                break;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && Number < 600) { }
        }
        _listener.Listen(8);
        WriteAuthority();
        _ = Task.Run(Serve);
    }

    public int Number { get; }

    /// <summary>A shell line that runs <c>"$@"</c> on this display.</summary>
    public string Shell => $"DISPLAY=:{Number} XAUTHORITY={_authFile} exec \"$@\"";

    private async Task Serve()
    {
        try
        {
            for (int n = 0; ; n++)
            {
                var client = await _listener.AcceptAsync();
                if (n > 0) { client.Dispose(); continue; }
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                lock (_open) _open.AddRange([client, server]);
                await server.ConnectAsync(RealEndPoint());
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { } // closed
    }

    private System.Net.EndPoint RealEndPoint() =>
        File.Exists($"/tmp/.X11-unix/X{_real}") ? new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{_real}") : new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{_real}");

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer)) > 0) await to.SendAsync(buffer.AsMemory(0, n));
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>The real display's cookie, for any host, under this display's number: the check's connection gets in.</summary>
    private void WriteAuthority()
    {
        var from = Environment.GetEnvironmentVariable("XAUTHORITY");
        using var output = new BinaryWriter(File.Create(_authFile));
        if (string.IsNullOrEmpty(from) || !File.Exists(from)) return;
        using var input = new BinaryReader(File.OpenRead(from));
        byte[] Field() => input.ReadBytes(input.ReadByte() << 8 | input.ReadByte());
        void Put(byte[] field)
        {
            output.Write((byte)(field.Length >> 8));
            output.Write((byte)field.Length);
            output.Write(field);
        }
        while (input.BaseStream.Position < input.BaseStream.Length)
        {
            input.ReadBytes(2); // family
            Field(); // address
            var number = Encoding.ASCII.GetString(Field());
            var name = Field();
            var data = Field();
            if (number != _real) continue;
            output.Write((byte)0xFF);
            output.Write((byte)0xFF); // any address
            Put([]);
            Put(Encoding.ASCII.GetBytes(Number.ToString()));
            Put(name);
            Put(data);
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_open) foreach (var s in _open) s.Dispose();
        File.Delete(_authFile);
    }
}
