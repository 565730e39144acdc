/*
 * Seals and opens byte arrays with the Windows data protection calls, tying each result to its
 * entry name. Both directions share one method, which pins the managed arrays, makes the native
 * call, then copies the result out of system memory and frees it.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Korvane.Utilities.Bridges;

namespace Korvane.Platform.Windows;

/// <summary>Windows: the user's data protection (the key never leaves the system); the entry name is the extra entropy.</summary>
[SupportedOSPlatform("windows")]
public sealed partial class WindowsEntryCipher : IEntryCipher
{
    /// <summary>
    /// With this flag a call that would need to show a window fails instead.
    /// </summary>
    private const int UiForbidden = 0x1;

    public byte[] Protect(byte[] plain, string entry) => Run(plain, entry, protect: true);

    public byte[] Unprotect(byte[] sealedBytes, string entry) => Run(sealedBytes, entry, protect: false);

    private static unsafe byte[] Run(byte[] data, string entry, bool protect)
    {
        // Unsealing needs the same entropy bytes, so changing this prefix or renaming an entry
        // makes data sealed earlier unreadable.
        var entropy = Encoding.UTF8.GetBytes("korvane credential:" + entry);
        // The blobs hold raw addresses, so both arrays must stay pinned until the native call
        // returns.
        fixed (byte* input = data)
        fixed (byte* salt = entropy)
        {
            var inBlob = new DataBlob { Size = data.Length, Data = (IntPtr)input };
            var saltBlob = new DataBlob { Size = entropy.Length, Data = (IntPtr)salt };
            var ok = protect
                ? CryptProtectData(ref inBlob, IntPtr.Zero, ref saltBlob, IntPtr.Zero, IntPtr.Zero, UiForbidden, out var outBlob)
                : CryptUnprotectData(ref inBlob, IntPtr.Zero, ref saltBlob, IntPtr.Zero, IntPtr.Zero, UiForbidden, out outBlob);
            if (!ok) throw new CryptographicException(Marshal.GetLastPInvokeError());
            try
            {
                var result = new byte[outBlob.Size];
                Marshal.Copy(outBlob.Data, result, 0, outBlob.Size);
                return result;
            }
            finally
            {
                // The system allocates the output with LocalAlloc, so it is released here even
                // when the copy throws.
                LocalFree(outBlob.Data);
            }
        }
    }

    /// <summary>
    /// Field order and types must match the native blob: a 32-bit byte count, then the pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DataBlob
    {
        public int Size;
        public IntPtr Data;
    }

    [LibraryImport("crypt32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CryptProtectData(ref DataBlob dataIn, IntPtr description, ref DataBlob entropy,
        IntPtr reserved, IntPtr prompt, int flags, out DataBlob dataOut);

    [LibraryImport("crypt32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CryptUnprotectData(ref DataBlob dataIn, IntPtr description, ref DataBlob entropy,
        IntPtr reserved, IntPtr prompt, int flags, out DataBlob dataOut);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr LocalFree(IntPtr memory);
}
