using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Raylib;

/// <summary>
/// Every left-button press and release in the order the window system reported them. Raylib keeps only the
/// button's state when a frame ends, so a press and a release inside one frame (a touchpad tap, a quick click)
/// leave no trace in it. Raylib links its windowing library in statically without exporting it; the library's
/// symbol table still names the functions, so the queue finds the mouse-button callback setter there and puts its
/// own callback in front of raylib's, which it then calls on. Where that is not possible (another platform, a
/// stripped library) <see cref="Installed"/> stays false and input falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class ButtonEventQueue
{
    private const int LeftButton = 0, Release = 0, Press = 1;

    private static readonly Queue<bool> Pending = new();
    private static delegate* unmanaged<nint, int, int, int, void> previous;
    private static delegate* unmanaged<nint> getContext;
    private static delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>> setCallback;
    private static nint hookedWindow;
    private static bool tried;

    /// <summary>Whether the current window's button callback is hooked.</summary>
    public static bool Installed => hookedWindow != 0;

    /// <summary>
    /// Hooks the button callback of the current window, once per window (a reopened window gets raylib's callback
    /// again); call after the window is open, on its thread. False when the hook is not possible.
    /// </summary>
    public static bool TryInstall()
    {
        ResolveAhead();
        if (getContext == null) return false;
        nint window = getContext();
        if (window == 0) return false;
        if (window != hookedWindow)
        {
            previous = setCallback(window, &OnMouseButton);
            hookedWindow = window;
            Pending.Clear();
        }
        return true;
    }

    /// <summary>
    /// Finds the windowing library's functions (reading the library's symbol table), once. Needs no window: the
    /// window opens while another thread does this, and that thread is joined before the first <see cref="TryInstall"/>.
    /// </summary>
    public static void ResolveAhead()
    {
        if (tried) return;
        tried = true;
        bool found = false;
        try { found = Resolve(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Quick clicks may be missed: {0}", e.Message);
        }
        if (!found) Log.Info("Mouse buttons are read once per frame");
    }

    /// <summary>Next press (true) or release (false) since the last call, oldest first.</summary>
    public static bool TryDequeue(out bool down) => Pending.TryDequeue(out down);

    /// <summary>A press or release that did not come through the window system (replayed input).</summary>
    public static void Inject(bool down) => Pending.Enqueue(down);

    private static bool Resolve()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)) return false;
        if (!NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow)) return false;
        if (dladdr(initWindow, out var info) == 0 || info.FileName == 0) return false;
        string? path = Marshal.PtrToStringUTF8(info.FileName);
        if (path == null || !File.Exists(path)) return false;

        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        if (symbols.Count < 3) return false;
        // The load address, checked against an exported function before any computed address is called.
        nint loadBase = initWindow - (nint)symbols["InitWindow"];
        if (loadBase != info.Base) return false;

        getContext = (delegate* unmanaged<nint>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
        setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
            (loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
        return true;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release) Pending.Enqueue(action == Press);
        if (previous != null) previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);

    /// <summary>Values of named symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
    private static class ElfSymbols
    {
        private const uint SymbolTable = 2;

        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            byte[] file = File.ReadAllBytes(path);
            var span = file.AsSpan();
            if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2 || span[5] != 1) return found;
            long sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            for (int s = 0; s < sectionCount; s++)
            {
                var header = Slice(span, sectionOffset + (long)s * sectionSize, 64);
                if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
                var table = Slice(span, (long)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
                uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
                var stringsHeader = Slice(span, sectionOffset + (long)link * sectionSize, 64);
                if (stringsHeader.IsEmpty) continue;
                var strings = Slice(span, (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[24..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[32..]));
                for (int i = 0; i + 24 <= table.Length; i += 24)
                {
                    var symbol = table.Slice(i, 24);
                    uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    if (value == 0 || nameAt >= strings.Length) continue;
                    var rest = strings[(int)nameAt..];
                    int end = rest.IndexOf((byte)0);
                    if (end <= 0) continue;
                    string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                    if (wanted.Contains(name)) found[name] = value;
                }
            }
            return found;
        }

        private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, long offset, long length) =>
            offset < 0 || length < 0 || offset + length > span.Length ? ReadOnlySpan<byte>.Empty : span.Slice((int)offset, (int)length);
    }
}
