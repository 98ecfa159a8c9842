/*
 * Checks that a line of note text becomes timed MIDI notes, and that malformed notes throw
 * FormatException.
 */
using DesertRun.Content.Audio;

namespace DesertRun.Tests.Audio;

public class NoteLineTests
{
    [Fact]
    public void ALineGivesEachNoteItsStepPitchAndLength()
    {
        // Bars take no step, so c5 starts at step 4; the last dash follows a rest and lengthens
        // nothing.
        NoteEvent[] notes = NoteLine.Parse("a4 - - . | c5 f#4 - | . bb3 . -");

        Assert.Equal(
            [(0, 69, 3), (4, 72, 1), (5, 66, 2), (8, 58, 1)],
            notes.Select(n => (n.Step, n.Midi, n.Steps)));
    }

    [Theory]
    [InlineData("x4")]
    [InlineData("a")]
    [InlineData("c#")]
    [InlineData("a44")]
    public void ABadNoteIsRefused(string line)
    {
        Assert.Throws<FormatException>(() => NoteLine.Parse(line));
    }
}
