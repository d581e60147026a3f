/*
 * Shows the native Windows open and save dialogs and returns the chosen path, or an empty string
 * when the user cancels. The two overrides build a FileDialogSettings through ConfigureOpen or
 * ConfigureSave and hand it to Show, which does the native work. Show copies the settings into
 * unmanaged memory, fills the struct comdlg32 reads, blocks in the dialog and reads the path back
 * from the same buffer. No state outlives a call, because what Show allocates is freed in its
 * finally block.
 */
using System.Runtime.InteropServices;

namespace Quelmora.App.library;

/// <summary>What a common dialog is configured with before it is shown.</summary>
public sealed record FileDialogSettings(string Title, string Filter, string DefaultExt, string InitialDirectory, string FileName, bool Multiselect);

/// <summary>
/// The Windows common open and save dialogs (comdlg32), owned by the app's active window. Main thread;
/// the call blocks until the user answers, as a modal dialog does.
/// </summary>
public sealed partial class WindowsFileDialog : FileExplorer
{
    /// <summary>
    /// Counted in UTF-16 characters, terminating NUL included, not in bytes.
    /// </summary>
    private const int MaxPath = 32768;
    private const int OfnOverwritePrompt = 0x2;
    private const int OfnHideReadOnly = 0x4;
    private const int OfnNoChangeDir = 0x8;
    private const int OfnPathMustExist = 0x800;
    private const int OfnFileMustExist = 0x1000;
    private const int OfnExplorer = 0x80000;

    public FileDialogSettings ConfigureOpen(string title) => new(
        title,
        "Wav Files(*.wav, *.mp3)|*.wav;*.mp3|All files(*.*)|*.*",
        "",
        GetDefaultPath() + Path.DirectorySeparatorChar,
        "",
        Multiselect: false);

    /// <summary>
    /// The file type comes without a dot: "wav" gives the filter "Files(*.wav)|*.wav|All
    /// files(*.*)|*.*" and the extension ".wav". A null or empty name falls back to
    /// GetDefaultName().
    /// </summary>
    public FileDialogSettings ConfigureSave(string title, string? fileName, string fileType) => new(
        title,
        "Files(*." + fileType + ")|*." + fileType + "|All files(*.*)|*.*",
        "." + fileType,
        GetDefaultPath() + Path.DirectorySeparatorChar,
        string.IsNullOrEmpty(fileName) ? GetDefaultName() : fileName,
        Multiselect: false);

    /// <summary>"A|*.a|B|*.*" as the double-NUL-terminated list the common dialogs read.</summary>
    public static string NativeFilter(string filter) => filter.Replace('|', '\0') + "\0\0";

    public override string ShowOpenFileDialog(string title, string fileType) =>
        Show(ConfigureOpen(title), save: false);

    public override string ShowSaveFileDialog(string title, string fileName, string fileType) =>
        Show(ConfigureSave(title, fileName, fileType), save: true);

    /// <summary>The active window of this thread's app, as the dialogs' owner.</summary>
    public static WindowWrapper ActiveWindow() => new(OperatingSystem.IsWindows() ? GetActiveWindow() : 0);

    /// <summary>
    /// Cancelling is a normal result (""), while a dialog that fails throws IOException, so callers
    /// can tell the two apart.
    /// </summary>
    private static string Show(FileDialogSettings settings, bool save)
    {
        if (!OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("The common dialogs exist on Windows only.");
        }

        var allocations = new List<nint>();
        // The struct holds raw addresses, so each string must stay allocated until the dialog
        // returns. The copy goes by length, which keeps the NULs inside the filter list.
        nint Str(string s)
        {
            nint p = Marshal.StringToHGlobalUni(s);
            allocations.Add(p);
            return p;
        }

        // Two bytes per character: 32768 characters take 65536 bytes.
        nint fileBuffer = Marshal.AllocHGlobal(MaxPath * 2);
        allocations.Add(fileBuffer);
        try
        {
            // The buffer starts with the suggested name and receives the chosen path.
            char[] initial = new char[MaxPath];
            // Cutting the name at 32767 characters leaves the last one zero, so the text is
            // terminated. The full array is then copied because AllocHGlobal does not clear its
            // memory.
            settings.FileName.AsSpan(0, Math.Min(settings.FileName.Length, MaxPath - 1)).CopyTo(initial);
            Marshal.Copy(initial, 0, fileBuffer, MaxPath);

            // Fields not set here stay zero, meaning not used. The filter index counts from 1, and
            // the extension must lose its dot: ".wav" is passed as "wav".
            var ofn = new OpenFileName
            {
                lStructSize = Marshal.SizeOf<OpenFileName>(),
                hwndOwner = ActiveWindow().Handle,
                lpstrFilter = Str(NativeFilter(settings.Filter)),
                nFilterIndex = 1,
                lpstrFile = fileBuffer,
                nMaxFile = MaxPath,
                lpstrInitialDir = Str(settings.InitialDirectory),
                lpstrTitle = Str(settings.Title),
                lpstrDefExt = settings.DefaultExt.Length > 0 ? Str(settings.DefaultExt.TrimStart('.')) : 0,
                Flags = OfnExplorer | OfnNoChangeDir | OfnHideReadOnly | OfnPathMustExist | (save ? OfnOverwritePrompt : OfnFileMustExist),
            };

            bool ok = save ? GetSaveFileName(ref ofn) : GetOpenFileName(ref ofn);
            if (!ok)
            {
                // Zero means the user cancelled. The code belongs to the latest dialog call, so
                // read it before any other one.
                int error = CommDlgExtendedError();
                if (error != 0)
                {
                    throw new IOException($"The file dialog failed (code 0x{error:X}).");
                }

                return "";
            }

            // Reads up to the first NUL; without a multi-select flag the buffer holds a single
            // path.
            return Marshal.PtrToStringUni(fileBuffer) ?? "";
        }
        finally
        {
            // Runs after success, cancel and exceptions alike.
            foreach (nint p in allocations)
            {
                Marshal.FreeHGlobal(p);
            }
        }
    }

    [LibraryImport("user32.dll")]
    private static partial nint GetActiveWindow();

    /// <summary>
    /// The W entry point is named in full because LibraryImport adds no suffix, and the buffers
    /// hold UTF-16 text.
    /// </summary>
    [LibraryImport("comdlg32.dll", EntryPoint = "GetSaveFileNameW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetSaveFileName(ref OpenFileName ofn);

    [LibraryImport("comdlg32.dll", EntryPoint = "GetOpenFileNameW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetOpenFileName(ref OpenFileName ofn);

    [LibraryImport("comdlg32.dll")]
    private static partial int CommDlgExtendedError();

    /// <summary>
    /// Field order and types must match the native OPENFILENAMEW, since Windows reads and writes by
    /// offset.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct OpenFileName
    {
        public int lStructSize;
        public nint hwndOwner;
        public nint hInstance;
        public nint lpstrFilter;
        public nint lpstrCustomFilter;
        public int nMaxCustFilter;
        public int nFilterIndex;
        public nint lpstrFile;
        public int nMaxFile;
        public nint lpstrFileTitle;
        public int nMaxFileTitle;
        public nint lpstrInitialDir;
        public nint lpstrTitle;
        public int Flags;
        public short nFileOffset;
        public short nFileExtension;
        public nint lpstrDefExt;
        public nint lCustData;
        public nint lpfnHook;
        public nint lpTemplateName;
        public nint pvReserved;
        public int dwReserved;
        public int FlagsEx;
    }
}
