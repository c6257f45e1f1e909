using System.Runtime.InteropServices;

namespace Ringout.Engine.Raylib;

/// <summary>
/// A gamepad's rumble on the desktop. The window library's own vibration call does nothing on its
/// desktop build, so the motors are driven the way each system offers: on Linux through the
/// input device's force-feedback interface (the first event device that can rumble, opened for
/// writing; the system's rules give the logged-in user that right on gamepads), on Windows
/// through XInput for the first controller. Elsewhere, or without such a gamepad, there is no
/// rumble, said once in the log.
/// </summary>
public static class DesktopRumble
{
    /// <summary>The platform's rumble output, or null with one log line when it has none.</summary>
    public static IRumbleOutput? Open()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return new EvdevRumble();
            if (OperatingSystem.IsWindows()) return new XInputRumble();
            Log.Info("gamepad rumble is not available on this system");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            Log.Info($"gamepad rumble is not available ({e.Message})");
        }
        return null;
    }

    /// <summary>Linux force feedback: one rumble effect uploaded to the device and played for the pulse's length.</summary>
    private sealed class EvdevRumble : IRumbleOutput
    {
        private const int OReadWrite = 2, OCloseOnExec = 0x80000;
        private const ushort EvFf = 0x15, FfRumble = 0x50;
        // _IOW('E', 0x80, struct ff_effect) with the 48-byte effect of 64-bit systems.
        private const ulong EviocSff = 0x40304580;

        [StructLayout(LayoutKind.Explicit, Size = 48)]
        private struct FfEffect
        {
            [FieldOffset(0)] public ushort Type;
            [FieldOffset(2)] public short Id;
            [FieldOffset(4)] public ushort Direction;
            [FieldOffset(10)] public ushort ReplayLength;
            [FieldOffset(12)] public ushort ReplayDelay;
            [FieldOffset(16)] public ushort StrongMagnitude;
            [FieldOffset(18)] public ushort WeakMagnitude;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct InputEvent
        {
            public long Seconds, Microseconds;
            public ushort Type, Code;
            public int Value;
        }

        [DllImport("libc", SetLastError = true, EntryPoint = "open")] private static extern int SysOpen(string path, int flags);
        [DllImport("libc", SetLastError = true, EntryPoint = "close")] private static extern int SysClose(int fd);
        [DllImport("libc", SetLastError = true, EntryPoint = "ioctl")] private static extern int SysIoctl(int fd, ulong request, ref FfEffect effect);
        [DllImport("libc", SetLastError = true, EntryPoint = "write")] private static extern nint SysWrite(int fd, ref InputEvent e, nint count);

        private int fd = -1;
        private short effectId = -1;
        private string? device;
        private float lookAgainIn;
        private bool saidNone;

        public EvdevRumble() => Find();

        public bool IsConnected
        {
            get
            {
                if (fd >= 0 && device != null && File.Exists(device)) return true;
                if (fd >= 0) Forget("the gamepad was disconnected");
                if (lookAgainIn <= 0f) Find();
                return fd >= 0;
            }
        }

        public void Rumble(float strength, float seconds)
        {
            if (fd < 0) return;
            var effect = new FfEffect
            {
                Type = FfRumble, Id = effectId,
                ReplayLength = (ushort)Math.Clamp((int)(seconds * 1000f), 1, 0xFFFF),
                StrongMagnitude = (ushort)(strength * 0xFFFF),
                WeakMagnitude = (ushort)(strength * 0xC000),
            };
            if (SysIoctl(fd, EviocSff, ref effect) < 0) { Forget($"the gamepad refused the rumble (error {Marshal.GetLastPInvokeError()})"); return; }
            effectId = effect.Id;
            var play = new InputEvent { Type = EvFf, Code = (ushort)effectId, Value = 1 };
            if (SysWrite(fd, ref play, Marshal.SizeOf<InputEvent>()) < 0) Forget($"the gamepad did not take the rumble (error {Marshal.GetLastPInvokeError()})");
        }

        public void Update(float realSeconds) => lookAgainIn -= realSeconds;

        private void Find()
        {
            // A gamepad plugged in later is found on a later pulse; looking costs a directory walk, so at most every few seconds.
            lookAgainIn = 3f;
            const string classDir = "/sys/class/input";
            if (!Directory.Exists(classDir)) return;
            foreach (var dir in Directory.GetDirectories(classDir, "event*").OrderBy(d => d, StringComparer.Ordinal))
            {
                string caps = Path.Combine(dir, "device", "capabilities", "ff");
                if (!File.Exists(caps) || !HasBit(File.ReadAllText(caps), FfRumble)) continue;
                string path = "/dev/input/" + Path.GetFileName(dir);
                int handle = SysOpen(path, OReadWrite | OCloseOnExec);
                if (handle < 0)
                {
                    Log.Info($"gamepad {path} can rumble but may not be written to (error {Marshal.GetLastPInvokeError()}); no rumble");
                    continue;
                }
                fd = handle;
                device = path;
                effectId = -1;
                saidNone = false;
                Log.Info($"gamepad rumble through {path}");
                return;
            }
            if (!saidNone) Log.Info("no gamepad that can rumble is connected");
            saidNone = true;
        }

        private void Forget(string why)
        {
            Log.Info($"{why}; rumble stops until a gamepad is found again");
            if (fd >= 0) SysClose(fd);
            fd = -1;
            device = null;
            lookAgainIn = 3f;
        }

        /// <summary>Whether a kernel capability mask (hex words of the machine's long, highest first) has bit <paramref name="bit"/>.</summary>
        internal static bool HasBit(string mask, int bit)
        {
            var words = mask.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int bitsPerWord = Environment.Is64BitProcess ? 64 : 32;
            int word = words.Length - 1 - bit / bitsPerWord;
            if (word < 0) return false;
            return ulong.TryParse(words[word], System.Globalization.NumberStyles.HexNumber, null, out var v) && (v >> (bit % bitsPerWord) & 1) != 0;
        }
    }

    /// <summary>Windows XInput: both motors set for the pulse and set back to rest when it ends.</summary>
    private sealed class XInputRumble : IRumbleOutput
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct Vibration { public ushort Left, Right; }

        [StructLayout(LayoutKind.Sequential)]
        private struct State { public uint Packet; public ushort Buttons; public byte LeftTrigger, RightTrigger; public short LX, LY, RX, RY; }

        [DllImport("xinput1_4.dll", EntryPoint = "XInputSetState")] private static extern uint SetState(uint user, ref Vibration v);
        [DllImport("xinput1_4.dll", EntryPoint = "XInputGetState")] private static extern uint GetState(uint user, out State s);

        private float remaining;

        public bool IsConnected => GetState(0, out _) == 0;

        public void Rumble(float strength, float seconds)
        {
            var v = new Vibration { Left = (ushort)(strength * 0xFFFF), Right = (ushort)(strength * 0xC000) };
            if (SetState(0, ref v) == 0) remaining = seconds;
        }

        public void Update(float realSeconds)
        {
            if (remaining <= 0f) return;
            remaining -= realSeconds;
            if (remaining > 0f) return;
            var rest = new Vibration();
            SetState(0, ref rest);
        }
    }
}
