using System.Text;

namespace Turnfall.Desktop.Cli;

/// <summary>
/// The command line's error stream: every line is passed through <see cref="CommandLineSecrets.Mask"/> before it
/// reaches the real writer, so no message the program prints — a parse error, a script that cannot be read, a
/// fault of ours — echoes a secret typed as an argument.
/// </summary>
public sealed class SecretMaskingWriter(TextWriter inner, IReadOnlyList<string> args) : TextWriter
{
    private readonly StringBuilder _line = new();

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        if (value == '\n')
        {
            inner.WriteLine(CommandLineSecrets.Mask(_line.ToString().TrimEnd('\r'), args));
            _line.Clear();
            return;
        }
        _line.Append(value);
    }

    public override void Flush()
    {
        if (_line.Length > 0)
        {
            inner.Write(CommandLineSecrets.Mask(_line.ToString(), args));
            _line.Clear();
        }
        inner.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Flush();
        base.Dispose(disposing);
    }
}
