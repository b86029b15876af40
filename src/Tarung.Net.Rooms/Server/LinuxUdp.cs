using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tarung.Net.Rooms.Server;

/// <summary>
/// The few Linux calls the server's batched socket path uses: many datagrams per system call
/// (sendmmsg, recvmmsg), and a timed wait that another thread can cut short (an eventfd).
/// </summary>
internal static unsafe partial class LinuxUdp
{
    [StructLayout(LayoutKind.Sequential)]
    public struct IoVec { public byte* Base; public nuint Length; }

    [StructLayout(LayoutKind.Sequential)]
    public struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MMsgHdr { public MsgHdr Header; public uint Length; }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd { public int Fd; public short Events; public short Returned; }

    public const short PollIn = 1;
    public const int EINTR = 4, EAGAIN = 11;
    const int MsgDontWait = 0x40, MsgTrunc = 0x20;
    const int EfdNonBlock = 0x800, EfdCloexec = 0x80000;

    [LibraryImport("libc", SetLastError = true)] public static partial int sendmmsg(int fd, MMsgHdr* messages, uint count, int flags);
    [LibraryImport("libc", SetLastError = true)] public static partial int recvmmsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);
    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [LibraryImport("libc", SetLastError = true)] public static partial int ppoll(PollFd* fds, nuint count, TimeSpec* timeout, void* signals);
    [LibraryImport("libc", SetLastError = true)] private static partial int eventfd(uint initial, int flags);
    [LibraryImport("libc", SetLastError = true)] private static partial nint write(int fd, ulong* value, nuint count);
    [LibraryImport("libc", SetLastError = true)] private static partial nint read(int fd, ulong* value, nuint count);
    [LibraryImport("libc")] private static partial int close(int fd);

    /// <summary>The layouts above are those of 64-bit Linux.</summary>
    public static bool Supported =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>A wake-up another thread can post to a waiting thread (to stop it at once).</summary>
    public sealed class Wakeup : IDisposable
    {
        readonly int _fd;
        int _posted;

        Wakeup(int fd) => _fd = fd;

        /// <summary>Null when the system refuses one (the caller then takes the portable path).</summary>
        public static Wakeup? TryCreate()
        {
            try
            {
                int fd = eventfd(0, EfdNonBlock | EfdCloexec);
                return fd < 0 ? null : new Wakeup(fd);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        /// <summary>Cuts the waiter's wait short; posting again before it woke costs nothing.</summary>
        public void Post()
        {
            if (Interlocked.Exchange(ref _posted, 1) != 0) return;
            ulong one = 1;
            write(_fd, &one, 8);
        }

        /// <summary>Waits until a post comes or the time is up.</summary>
        public void Wait(long timeoutMicros)
        {
            var fd = new PollFd { Fd = _fd, Events = PollIn };
            var timeout = new TimeSpec { Seconds = timeoutMicros / 1_000_000, Nanoseconds = timeoutMicros % 1_000_000 * 1000 };
            ppoll(&fd, 1, &timeout, null);
            if ((fd.Returned & PollIn) != 0)
            {
                ulong value;
                read(_fd, &value, 8);
            }
            Volatile.Write(ref _posted, 0);
        }

        public void Dispose() => close(_fd);
    }

    /// <summary>
    /// Datagrams gathered during one pass of a socket's thread and sent with as few calls as the
    /// system allows. Only IPv4 destinations are gathered; the server listens on IPv4 alone.
    /// </summary>
    public sealed class SendBatch : IDisposable
    {
        public const int Slots = 256, SlotBytes = 1536;
        const int NameBytes = 16, AfInet = 2;

        readonly byte* _data;
        readonly byte* _names;
        readonly IoVec* _iov;
        readonly MMsgHdr* _messages;
        int _count;

        /// <summary>Datagrams sent, system calls made, and datagrams the system refused.</summary>
        public long Datagrams, Calls, Failed;

        public SendBatch()
        {
            _data = (byte*)NativeMemory.Alloc((nuint)(Slots * SlotBytes));
            _names = (byte*)NativeMemory.AllocZeroed((nuint)(Slots * NameBytes));
            _iov = (IoVec*)NativeMemory.AllocZeroed((nuint)(Slots * sizeof(IoVec)));
            _messages = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Slots * sizeof(MMsgHdr)));
            for (int i = 0; i < Slots; i++)
            {
                _iov[i].Base = _data + i * SlotBytes;
                _messages[i].Header.Name = _names + i * NameBytes;
                _messages[i].Header.NameLength = NameBytes;
                _messages[i].Header.Iov = _iov + i;
                _messages[i].Header.IovLength = 1;
            }
        }

        public int Count => _count;

        /// <summary>Copies a datagram in; false for one this batch cannot carry (the caller sends it itself).</summary>
        public bool TryAdd(ReadOnlySpan<byte> datagram, IPEndPoint to, int socket)
        {
            if (datagram.Length > SlotBytes || to.AddressFamily != AddressFamily.InterNetwork) return false;
            if (_count == Slots) Flush(socket);
            var name = new Span<byte>(_names + _count * NameBytes, NameBytes);
            if (!to.Address.TryWriteBytes(name.Slice(4, 4), out _)) return false;
            name[0] = AfInet; // sa_family in host order (little-endian on the supported systems)
            name[1] = 0;
            name[2] = (byte)(to.Port >> 8);
            name[3] = (byte)to.Port;
            datagram.CopyTo(new Span<byte>(_iov[_count].Base, SlotBytes));
            _iov[_count].Length = (nuint)datagram.Length;
            _count++;
            return true;
        }

        /// <summary>Sends everything gathered. A datagram the system refuses is dropped, as a lost one would be.</summary>
        public void Flush(int socket)
        {
            int sent = 0;
            long failed = Failed;
            while (sent < _count)
            {
                int n = sendmmsg(socket, _messages + sent, (uint)(_count - sent), 0);
                if (n > 0)
                {
                    sent += n;
                    Calls++;
                    continue;
                }
                int error = Marshal.GetLastPInvokeError();
                if (n < 0 && error == EINTR) continue;
                // The error belongs to the first datagram not sent (an unreachable peer, a full buffer).
                sent++;
                Failed++;
            }
            Datagrams += _count - (Failed - failed);
            _count = 0;
        }

        public void Dispose()
        {
            NativeMemory.Free(_data);
            NativeMemory.Free(_names);
            NativeMemory.Free(_iov);
            NativeMemory.Free(_messages);
        }
    }

    /// <summary>
    /// Reads every datagram waiting on a socket, many per system call, into buffers that stay
    /// valid until the next read.
    /// </summary>
    public sealed class ReceiveBatch : IDisposable
    {
        public const int Slots = 64;
        const int NameBytes = 16;

        readonly int _slotBytes;
        readonly byte* _data;
        readonly byte* _names;
        readonly IoVec* _iov;
        readonly MMsgHdr* _messages;

        /// <summary>Datagrams read and system calls made.</summary>
        public long Datagrams, Calls;

        public ReceiveBatch(int slotBytes)
        {
            _slotBytes = slotBytes;
            _data = (byte*)NativeMemory.Alloc((nuint)(Slots * slotBytes));
            _names = (byte*)NativeMemory.AllocZeroed((nuint)(Slots * NameBytes));
            _iov = (IoVec*)NativeMemory.AllocZeroed((nuint)(Slots * sizeof(IoVec)));
            _messages = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Slots * sizeof(MMsgHdr)));
            for (int i = 0; i < Slots; i++)
            {
                _iov[i].Base = _data + i * slotBytes;
                _iov[i].Length = (nuint)slotBytes;
                _messages[i].Header.Iov = _iov + i;
                _messages[i].Header.IovLength = 1;
                _messages[i].Header.Name = _names + i * NameBytes;
            }
        }

        /// <summary>Reads what is waiting without blocking: the count read, 0 when nothing was.</summary>
        public int Read(int socket)
        {
            for (int i = 0; i < Slots; i++)
            {
                _messages[i].Header.NameLength = NameBytes;
                _messages[i].Header.Flags = 0;
            }
            int n;
            do n = recvmmsg(socket, _messages, Slots, MsgDontWait, null);
            while (n < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (n <= 0) return 0;
            Calls++;
            Datagrams += n;
            return n;
        }

        /// <summary>The i-th datagram of the last read, empty when it was cut short or not IPv4.</summary>
        public ReadOnlySpan<byte> Datagram(int i, out uint address, out int port)
        {
            var name = _names + i * NameBytes;
            address = *(uint*)(name + 4);
            port = name[2] << 8 | name[3];
            bool whole = (_messages[i].Header.Flags & MsgTrunc) == 0 && _messages[i].Length <= _slotBytes;
            if (!whole || name[0] != 2 || name[1] != 0) return default;
            return new ReadOnlySpan<byte>(_iov[i].Base, (int)_messages[i].Length);
        }

        public void Dispose()
        {
            NativeMemory.Free(_data);
            NativeMemory.Free(_names);
            NativeMemory.Free(_iov);
            NativeMemory.Free(_messages);
        }
    }
}
