using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Brinemaw.LoadGen;

/// <summary>
/// Sleeps a worker thread until one of its clients' sockets has a datagram (Linux epoll, level-triggered: a
/// socket stays ready until its client has read it) or a time is up, and says which clients to serve. One
/// epoll call covers hundreds of sockets at the cost of those that are ready, where asking each socket in turn
/// costs two system calls per client per pass, ready or not, and kept a dozen cores busy at 1,600 clients.
/// </summary>
internal sealed class Readiness : IDisposable
{
    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 0x001;
    private const int MaxEvents = 256;
    // struct epoll_event is packed on x86-64 (12 bytes), naturally aligned elsewhere (16)
    private static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;

    private readonly int _epoll;
    private readonly byte[] _events = new byte[MaxEvents * 16];
    private readonly List<Socket> _watched = new();

    [DllImport("libc", SetLastError = true)] private static extern int epoll_create1(int flags);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_ctl(int epfd, int op, int fd, byte[] ev);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_wait(int epfd, [Out] byte[] events, int maxEvents, int timeoutMs);
    [DllImport("libc")] private static extern int close(int fd);
    [DllImport("libc")] private static extern int usleep(uint microseconds);

    /// <summary>Sleeps without waiting on the sockets, so what arrives meanwhile wakes nobody (waking a thread per datagram costs the sender).</summary>
    public static void Nap(int microseconds) => usleep((uint)microseconds);

    private Readiness(int epoll) => _epoll = epoll;

    /// <summary>A waiter, or null where the system has no epoll (the worker then serves every client each millisecond).</summary>
    public static Readiness? Create()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int fd = epoll_create1(0);
            return fd >= 0 ? new Readiness(fd) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Watches a client's socket; <paramref name="token"/> comes back from <see cref="Wait"/> when it has a datagram.</summary>
    public void Watch(Socket socket, int token)
    {
        var ev = new byte[16];
        MemoryMarshal.Write(ev, EpollIn);
        MemoryMarshal.Write(ev.AsSpan(DataOffset), (ulong)token);
        int fd = (int)socket.SafeHandle.DangerousGetHandle();
        if (epoll_ctl(_epoll, EpollCtlAdd, fd, ev) != 0)
            throw new InvalidOperationException($"epoll_ctl failed ({Marshal.GetLastPInvokeError()})");
        // kept so the socket (and its descriptor) lives while it is watched
        _watched.Add(socket);
    }

    /// <summary>Sleeps up to <paramref name="timeoutMs"/> until a watched socket is ready; marks the ready tokens in <paramref name="ready"/>.</summary>
    public void Wait(int timeoutMs, bool[] ready)
    {
        // interrupted (the runtime signals threads to stop them for a collection): the caller looks again
        int n = epoll_wait(_epoll, _events, MaxEvents, timeoutMs);
        for (int i = 0; i < n; i++)
        {
            int token = (int)MemoryMarshal.Read<ulong>(_events.AsSpan(i * EventSize + DataOffset));
            if ((uint)token < (uint)ready.Length) ready[token] = true;
        }
    }

    public void Dispose() => close(_epoll);
}
