using System.Text;

namespace Scamperoo.App;

/// <summary>
/// Standard output or error that may refuse what is written (a full disk, /dev/full, a closed descriptor): the
/// first refusal is kept and later writes are dropped, so the command runs to its end, saving as it goes, and the
/// host tells the refusal once instead of dying in the middle of a line.
/// </summary>
internal sealed class GuardedWriter(TextWriter inner) : TextWriter
{
    /// <summary>Why the writer stopped taking text; null while everything written got through.</summary>
    public string? Failure { get; private set; }

    public override Encoding Encoding => inner.Encoding;
    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override void Write(char value)
    {
        if (Failure is null) try { inner.Write(value); } catch (Exception ex) when (Refused(ex)) { }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        if (Failure is null) try { inner.Write(buffer, index, count); } catch (Exception ex) when (Refused(ex)) { }
    }

    public override void Write(string? value)
    {
        if (Failure is null) try { inner.Write(value); } catch (Exception ex) when (Refused(ex)) { }
    }

    public override void WriteLine(string? value)
    {
        if (Failure is null) try { inner.WriteLine(value); } catch (Exception ex) when (Refused(ex)) { }
    }

    public override void Flush()
    {
        if (Failure is null) try { inner.Flush(); } catch (Exception ex) when (Refused(ex)) { }
    }

    bool Refused(Exception ex)
    {
        if (ex is not (IOException or UnauthorizedAccessException or ObjectDisposedException)) return false;
        // A closed descriptor comes as access denied, with the system's own words inside.
        Failure = ex is UnauthorizedAccessException { InnerException: IOException io } ? io.Message : ex.Message;
        return true;
    }
}
