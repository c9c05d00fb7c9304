/*
 * Checks the reader of input scripts, which hold one JSON object a line and become a list of
 * InputEvent in file order. Good lines are compared with events built by hand; bad ones must raise
 * InputScriptException with a message that names the source, the line number and the mistake.
 * Scripts are passed as text readers, so no file is needed, and the second argument to Parse is
 * the name used in messages. A stream without end checks that line length is limited during
 * reading.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Engine.Tests;

/// <summary>Input scripts: what a line means and what a bad line says.</summary>
public class InputScriptFileTests
{
    [Fact]
    public void Every_kind_of_line_reads_as_its_event()
    {
        // The sample also covers looser input: a blank line yields no event, fields may come in
        // any order, and a button line may carry a pointer position, while a pointer alone is a
        // move.
        var text = """
            {"frame": 12, "pointer": [640, 300]}
            {"frame": 13, "button": "left", "down": true}

            {"frame": 13, "button": "right", "down": false, "pointer": [1.5, 2]}
            {"frame": 14, "wheel": -1}
            {"frame": 15, "key": "Space", "down": true}
            {"down": false, "key": "LeftControl", "frame": 16}
            {"frame": 17, "key": "F11", "down": true}
            {"frame": 18, "key": "Zero", "down": true}
            {"frame": 18, "key": "KpEnter", "down": false}
            """;

        var events = InputScriptFile.Parse(new StringReader(text), "test.jsonl");

        Assert.Equal(
            new[]
            {
                InputEvent.Move(12, new Vector2(640, 300)),
                InputEvent.OfButton(13, PointerButton.Left, true),
                InputEvent.OfButton(13, PointerButton.Right, false, new Vector2(1.5f, 2)),
                InputEvent.OfWheel(14, -1),
                InputEvent.OfKey(15, Key.Space, true),
                InputEvent.OfKey(16, Key.LeftControl, false),
                InputEvent.OfKey(17, Key.F11, true),
                InputEvent.OfKey(18, Key.D0, true), // raylib's names, as the keyboard sends them to the game
                InputEvent.OfKey(18, Key.Enter, false),
            },
            events);
    }

    /// <summary>
    /// Each case pairs one bad line with a part of the message it must give. They cover broken
    /// JSON, missing or mistyped fields, unknown names, and fields that contradict or repeat one
    /// another. A key must be given by name, so "32" is refused like any unknown word.
    /// </summary>
    [Theory]
    [InlineData("{\"frame\": 1, \"key\": \"Space\", \"down\": true", "not a JSON object")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{\"key\": \"Space\", \"down\": true}", "\"frame\" is missing")]
    [InlineData("{\"frame\": -1, \"wheel\": 1}", "\"frame\" must be a whole number from 0, not -1")]
    [InlineData("{\"frame\": 2.5, \"wheel\": 1}", "not 2.5")]
    [InlineData("{\"frame\": \"3\", \"wheel\": 1}", "not \"3\"")]
    [InlineData("{\"frame\": 1}", "does nothing")]
    [InlineData("{\"frame\": 1, \"button\": \"middle\", \"down\": true}", "\"left\" or \"right\", not \"middle\"")]
    [InlineData("{\"frame\": 1, \"button\": \"left\"}", "needs \"down\"")]
    [InlineData("{\"frame\": 1, \"key\": \"Space\", \"down\": 1}", "\"down\" must be true or false")]
    [InlineData("{\"frame\": 1, \"key\": \"Spacebar\", \"down\": true}", "unknown key \"Spacebar\"")]
    [InlineData("{\"frame\": 1, \"key\": \"32\", \"down\": true}", "unknown key \"32\"")]
    [InlineData("{\"frame\": 1, \"key\": \"Home\", \"down\": true}", "does not read the key \"Home\"")]
    [InlineData("{\"frame\": 1, \"key\": \"R\", \"button\": \"left\", \"down\": true}", "one event a line")]
    [InlineData("{\"frame\": 1, \"down\": true, \"pointer\": [1, 1]}", "\"down\" belongs to")]
    [InlineData("{\"frame\": 1, \"wheel\": \"up\"}", "\"wheel\" must be a number")]
    [InlineData("{\"frame\": 1, \"pointer\": [640]}", "\"pointer\" must be [x, y]")]
    [InlineData("{\"frame\": 1, \"pointer\": [640, \"top\"]}", "\"pointer\" must be [x, y]")]
    [InlineData("{\"frame\": 1, \"buton\": \"left\", \"down\": true}", "unknown field \"buton\"")]
    [InlineData("{\"frame\": 1, \"frame\": 2, \"wheel\": 1}", "\"frame\" is given twice")]
    public void A_bad_line_is_refused_with_its_number_and_what_is_wrong(string bad, string says)
    {
        // The bad line is third, after a good line and a blank one, so the number in the message
        // proves that blank lines are counted. The good line after it must not rescue the script.
        var text = "{\"frame\": 0, \"pointer\": [10, 10]}\n\n" + bad + "\n{\"frame\": 9, \"wheel\": 1}\n";
        var ex = Assert.Throws<InputScriptException>(() => InputScriptFile.Parse(new StringReader(text), "my.jsonl"));
        Assert.StartsWith("my.jsonl line 3: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(says, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_without_end_is_refused_before_it_fills_the_memory()
    {
        // The input has neither a newline nor an end, so a parser that first read the whole line
        // would never return. Reaching the assertion at all shows that the limit applies while
        // characters come in.
        var ex = Assert.Throws<InputScriptException>(() => InputScriptFile.Parse(new StreamReader(new EndlessZeros()), "/dev/zero"));
        Assert.StartsWith("/dev/zero line 1: longer than", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An endless, forward-only stream of the digit 0. Members that would need a length or a
    /// position throw, so a reader that relied on them would fail at once.
    /// </summary>
    private sealed class EndlessZeros : Stream
    {
        /// <summary>
        /// StreamReader's constructor rejects a stream that says it cannot be read.
        /// </summary>
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// A return of 0 would mean the end of the stream. This fills the whole request every time,
        /// so the end never comes. Stream's span and async reads fall back on this overload by
        /// default.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Fill(buffer, (byte)'0', offset, count);
            return count;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
