using System.Text;

namespace Scamperoo.App;

/// <summary>
/// Standard output or error, the one way the host prints. A line may quote anything (a path, a saved value, a feed's
/// text, a server's words): each is shown as <see cref="OutsideText.Line"/> makes it, so one line written is one line
/// shown, nothing in it works the terminal and no address shows its secrets; a text written in pieces (a help screen,
/// a benchmark table) keeps the line breaks and tabs it lays itself out with. The stream may also refuse what is
/// written (a full disk, /dev/full, a closed descriptor, a file at the process's file size limit): the first refusal
/// is kept and later writes are dropped, so the command runs to its end, saving as it goes, and the host tells the
/// refusal once instead of dying in the middle of a line.
/// </summary>
internal sealed class GuardedWriter(TextWriter inner) : TextWriter
{
    /// <summary>Why the writer stopped taking text; null while everything written got through.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// A standard stream, asked for inside the guard: the published build opens the stream at its first use, and a
    /// closed descriptor refuses it then, before a single line is written.
    /// </summary>
    public static GuardedWriter Open(Func<TextWriter> stream)
    {
        try { return new GuardedWriter(stream()); }
        catch (Exception ex) when (IsRefusal(ex))
        {
            var refused = new GuardedWriter(TextWriter.Null);
            refused.Refused(ex);
            return refused;
        }
    }

    public override Encoding Encoding => inner.Encoding;
    public override IFormatProvider FormatProvider => inner.FormatProvider;

    /// <summary>A writer that shows what it is given as this one does, the same one when it is one already.</summary>
    public static GuardedWriter Over(TextWriter writer) => writer as GuardedWriter ?? new GuardedWriter(writer);

    public override void Write(char value)
    {
        // A lone carriage return would take the line back to its start.
        if (OutsideText.Hidden(value) && value is not ('\n' or '\t')) Write(OutsideText.Escape(value));
        else if (Failure is null) try { inner.Write(value); } catch (Exception ex) when (Refused(ex)) { }
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void Write(string? value)
    {
        if (Failure is null) try { inner.Write(value is null ? null : OutsideText.Piece(value)); } catch (Exception ex) when (Refused(ex)) { }
    }

    public override void WriteLine(string? value)
    {
        if (Failure is null) try { inner.WriteLine(value is null ? null : OutsideText.Line(value)); } catch (Exception ex) when (Refused(ex)) { }
    }

    /// <summary>
    /// A line of data for a reader to take back, its values masked one by one before it was written
    /// (<see cref="OutsideText.DataLine"/>).
    /// </summary>
    public void WriteDataLine(string value)
    {
        if (Failure is null) try { inner.WriteLine(OutsideText.DataLine(value)); } catch (Exception ex) when (Refused(ex)) { }
    }

    public override void Flush()
    {
        if (Failure is null) try { inner.Flush(); } catch (Exception ex) when (Refused(ex)) { }
    }

    static bool IsRefusal(Exception ex) => ex is IOException or UnauthorizedAccessException or ObjectDisposedException || FileSizeSignal.IsPastTheLimit(ex);

    bool Refused(Exception ex)
    {
        if (!IsRefusal(ex)) return false;
        // A closed descriptor comes as access denied, with the system's own words inside; a file at the size limit
        // comes as a length out of range, whose words are not the system's.
        Failure = ex is UnauthorizedAccessException { InnerException: IOException io } ? io.Message
            : FileSizeSignal.IsPastTheLimit(ex) ? FileSizeSignal.Refusal
            : ex.Message;
        return true;
    }
}
