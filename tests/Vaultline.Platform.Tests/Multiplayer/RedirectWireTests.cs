/*
 * Checks the byte form of a redirect, the message that sends a joining player to another node, and
 * the tickets it carries. Good redirects are written and read back for equality; bad ones are
 * assembled field by field with WireWriter, since Redirect.Write would produce the normal layout.
 * In both directions the message kind is read first and ReadBody takes the rest.
 */
using Vaultline.Platform.Multiplayer.Wire;

namespace Vaultline.Platform.Tests.Multiplayer;

/// <summary>A cluster's redirect comes from a server, but is read as warily as anything off the network.</summary>
public sealed class RedirectWireTests
{
    /// <summary>
    /// The two halves differ, so a reader that swapped High and Low would fail the equality check.
    /// </summary>
    private static readonly JoinTicket Ticket = new(0x0123456789ABCDEF, 0xFEDCBA9876543210);

    public static TheoryData<Redirect> GoodRedirects => new()
    {
        new Redirect(WireKind.JoinRandom, "10.0.0.7", 27851, "duel", Ticket),
        // A dropped player sent on to the node that keeps its place shows its rejoin token there, not a ticket.
        Redirect.ToKeptPlace("10.0.0.8", 27852, "duel"),
    };

    [Theory]
    [MemberData(nameof(GoodRedirects))]
    public void ARedirectReadsBackAsWritten(Redirect sent)
    {
        var w = new WireWriter();
        sent.Write(w);
        var r = new WireReader(w.Span);
        // ReadBody expects the reader to stand just past the kind, so this call is a needed step
        // as well as a check.
        Assert.Equal(WireKind.Redirect, r.ReadKind());
        var read = Redirect.ReadBody(ref r);
        Assert.Equal(sent, read);
        // IsRejoin must be true exactly when the request kind is Welcome; the JoinRandom case
        // gives false.
        Assert.Equal(sent.Request == WireKind.Welcome, read.IsRejoin);
    }

    /// <summary>
    /// The body is a version byte, request kind, host (at most 64), port, room name (at most 32)
    /// and two ticket halves. Each case spoils one thing and keeps the rest valid, so a refusal can
    /// be put down to that thing. The overlong texts are one past the limit, 65 and 33, with the
    /// writer's own limit raised to let them through.
    /// </summary>
    public static TheoryData<string, Action<WireWriter>> BadRedirects => new()
    {
        { "another version", w => w.PutByte(2).PutByte((byte)WireKind.JoinRoom).PutString("h", 64).PutUInt16(1).PutString("r", 32).PutUInt64(1).PutUInt64(1) },
        { "answers no join", w => w.PutByte(1).PutByte((byte)WireKind.LoadLevel).PutString("h", 64).PutUInt16(1).PutString("r", 32).PutUInt64(1).PutUInt64(1) },
        { "no address", w => w.PutByte(1).PutByte((byte)WireKind.JoinRoom).PutString("", 64).PutUInt16(1).PutString("r", 32).PutUInt64(1).PutUInt64(1) },
        { "address too long", w => w.PutByte(1).PutByte((byte)WireKind.JoinRoom).PutString(new string('h', 65), 65).PutUInt16(1).PutString("r", 32).PutUInt64(1).PutUInt64(1) },
        { "port 0", w => w.PutByte(1).PutByte((byte)WireKind.JoinRoom).PutString("h", 64).PutUInt16(0).PutString("r", 32).PutUInt64(1).PutUInt64(1) },
        { "room name too long", w => w.PutByte(1).PutByte((byte)WireKind.JoinRoom).PutString("h", 64).PutUInt16(1).PutString(new string('r', 33), 33).PutUInt64(1).PutUInt64(1) },
        { "control character in the name", w => w.PutByte(1).PutByte((byte)WireKind.JoinRoom).PutString("h", 64).PutUInt16(1).PutString("r\n", 32).PutUInt64(1).PutUInt64(1) },
        { "no ticket", w => w.PutByte(1).PutByte((byte)WireKind.JoinRoom).PutString("h", 64).PutUInt16(1).PutString("r", 32).PutUInt64(0).PutUInt64(0) },
        { "cut short", w => w.PutByte(1).PutByte((byte)WireKind.JoinRoom).PutString("h", 64).PutUInt16(1).PutString("r", 32).PutUInt64(1) },
        { "trailing byte", w => w.PutByte(1).PutByte((byte)WireKind.JoinRoom).PutString("h", 64).PutUInt16(1).PutString("r", 32).PutUInt64(1).PutUInt64(1).PutByte(0) },
    };

    [Theory]
    [MemberData(nameof(BadRedirects))]
    public void AMalformedRedirectIsRefused(string why, Action<WireWriter> body)
    {
        var w = new WireWriter().Begin(WireKind.Redirect);
        body(w);
        // Assert.Throws accepts exactly this exception type, so an index or argument error
        // escaping from the reader would fail the test.
        Assert.Throws<WireFormatException>(() =>
        {
            var r = new WireReader(w.Span);
            r.ReadKind();
            Redirect.ReadBody(ref r);
        });
        Assert.NotEmpty(why);
    }

    [Fact]
    public void TicketsAreRandom_AndCompareByEveryBit()
    {
        var a = JoinTicket.NewRandom();
        var b = JoinTicket.NewRandom();
        Assert.False(a.SameAs(b));
        Assert.True(a.SameAs(new JoinTicket(a.High, a.Low)));
        // Flips the lowest bit of Low, and the next line the highest bit of High, so a comparison
        // that ignored either half would be caught.
        Assert.False(a.SameAs(new JoinTicket(a.High, a.Low ^ 1)));
        Assert.False(a.SameAs(new JoinTicket(a.High ^ (1UL << 63), a.Low)));
    }
}
