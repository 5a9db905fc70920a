using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellora.Desktop.Hosting;

/// <summary>
/// Lets the frame loop sleep in the window system's event wait (raylib's event waiting) until
/// input arrives, <see cref="Wake"/> is called from any thread, or the nap's time is up. raylib
/// gives no way to post an empty event, so the wake is an X client message sent to the game's own
/// window over a second connection, which the window's event wait receives like any other event.
/// Where there is no X display (or the window is not found) the nap is a plain wait on the same
/// signal, cut into short slices so input is still polled.
/// </summary>
public sealed class LoopWaker : IDisposable
{
    /// <summary>Longest slice of a nap without the X wake: input is polled at least this often.</summary>
    public const double FallbackSlice = 1.0 / 30;

    private readonly object _gate = new();
    private readonly ManualResetEventSlim _signal = new(false);
    private readonly Timer _alarm;
    private readonly X11Wake? _x;
    private bool _napping, _sent, _pending;

    private LoopWaker(X11Wake? x)
    {
        _x = x;
        _alarm = new Timer(_ => Send(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>A waker for the open window; needs the window made already.</summary>
    public static LoopWaker ForWindow(Action<string> log)
    {
        var x = OperatingSystem.IsLinux() ? X11Wake.Open(Environment.ProcessId) : null;
        if (x is null) log("no X connection to wake the window's event wait; a still screen polls input 30 times a second");
        return new LoopWaker(x);
    }

    /// <summary>True when a nap sleeps in the window's event wait (not in slices).</summary>
    public bool WaitsOnWindow => _x is not null;

    /// <summary>Ends the current nap, or the next one before it starts; any thread.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            if (!_napping)
            {
                _pending = true;
                return;
            }
        }
        Send();
    }

    /// <summary>Sleeps up to <paramref name="seconds"/>, polling the window's input on waking (main thread only).</summary>
    public void Nap(double seconds)
    {
        lock (_gate)
        {
            if (_pending)
            {
                _pending = false;
                Raylib.PollInputEvents();
                return;
            }
            _napping = true;
            _sent = false;
            _signal.Reset();
        }
        try
        {
            if (_x is not null)
            {
                _alarm.Change(TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
                Raylib.EnableEventWaiting();
                Raylib.PollInputEvents();
                Raylib.DisableEventWaiting();
            }
            else
            {
                var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
                do
                {
                    var left = (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
                    if (left <= 0 || _signal.Wait(TimeSpan.FromSeconds(Math.Min(left, FallbackSlice)))) break;
                    Raylib.PollInputEvents();
                } while (!InputWaiting());
                Raylib.PollInputEvents();
            }
        }
        finally
        {
            _alarm.Change(Timeout.Infinite, Timeout.Infinite);
            lock (_gate)
            {
                _napping = false;
                _pending = false;
            }
        }
    }

    private static bool InputWaiting() =>
        Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero || Raylib.GetMouseWheelMove() != 0;

    // One wake per nap: the alarm and a post may both come.
    private void Send()
    {
        lock (_gate)
        {
            if (!_napping || _sent) return;
            _sent = true;
            _signal.Set();
            _x?.Send();
        }
    }

    public void Dispose()
    {
        _alarm.Dispose();
        lock (_gate) _x?.Dispose();
        _signal.Dispose();
    }

    /// <summary>A connection of our own to the X display and the game's window on it, found by its process id.</summary>
    private sealed class X11Wake : IDisposable
    {
        private const string Lib = "libX11.so.6";
        private const int ClientMessage = 33;
        private nint _display;
        private readonly nuint _window, _atom;

        private X11Wake(nint display, nuint window, nuint atom)
        {
            _display = display;
            _window = window;
            _atom = atom;
        }

        public static X11Wake? Open(int pid)
        {
            nint d;
            try
            {
                d = XOpenDisplay(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
            if (d == 0) return null;
            var pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
            var window = pidAtom == 0 ? 0 : Find(d, XDefaultRootWindow(d), pidAtom, (uint)pid, 3);
            if (window == 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            return new X11Wake(d, window, XInternAtom(d, "VELLORA_WAKE", 0));
        }

        private static unsafe nuint Find(nint d, nuint w, nuint pidAtom, uint pid, int depth)
        {
            if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, 6 /* XA_CARDINAL */, out _, out var format, out var items, out _, out var prop) == 0 && prop != 0)
            {
                var match = format == 32 && items == 1 && (uint)*(nuint*)prop == pid;
                _ = XFree(prop);
                if (match) return w;
            }
            if (depth == 0 || XQueryTree(d, w, out _, out _, out var children, out var count) == 0) return 0;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var found = Find(d, ((nuint*)children)[i], pidAtom, pid, depth - 1);
                    if (found != 0) return found;
                }
                return 0;
            }
            finally
            {
                if (children != 0) _ = XFree(children);
            }
        }

        public void Send()
        {
            if (_display == 0) return;
            var e = new XClientMessageEvent { Type = ClientMessage, Window = _window, MessageType = _atom, Format = 32 };
            _ = XSendEvent(_display, _window, 0, 0, ref e);
            _ = XFlush(_display);
        }

        public void Dispose()
        {
            if (_display == 0) return;
            _ = XCloseDisplay(_display);
            _display = 0;
        }

        // XEvent is a union of 24 longs; the client message fills its start.
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct XClientMessageEvent
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(8)] public nuint Serial;
            [FieldOffset(16)] public int SendEvent;
            [FieldOffset(24)] public nint Display;
            [FieldOffset(32)] public nuint Window;
            [FieldOffset(40)] public nuint MessageType;
            [FieldOffset(48)] public int Format;
        }

        [DllImport(Lib)] private static extern nint XOpenDisplay(nint name);
        [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
        [DllImport(Lib)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
        [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint w, out nuint root, out nuint parent, out nint children, out uint count);
        [DllImport(Lib)] private static extern int XFree(nint data);
        [DllImport(Lib)] private static extern int XFlush(nint display);
        [DllImport(Lib)] private static extern int XSendEvent(nint display, nuint w, int propagate, nint mask, ref XClientMessageEvent e);

        [DllImport(Lib)]
        private static extern int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
            out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint prop);
    }
}
