/*
 * Checks the texts the match manager produces when a connection or a join fails. The disconnect
 * half calls the static DisconnectText alone and needs no world. The join half builds a MatchWorld
 * with an announcement line and a manager, calls the failure callbacks directly, and then compares
 * what the line queued with what the log received.
 */
using Brinemaw.Match;
using Brinemaw.Net;

namespace Brinemaw.Tests.Match;

public sealed class DisconnectTextTests
{
    /// <summary>
    /// The last two rows share one fallback: the cause goes in brackets after the general text. A
    /// cast number without an enum name prints as the number itself, hence (99).
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.None, "No reason at all!")]
    [InlineData(DisconnectCause.ExceptionOnConnect, "Exception on connect!")]
    [InlineData(DisconnectCause.Exception, "Exception!")]
    [InlineData(DisconnectCause.ServerTimeout, "Server error!")]
    [InlineData(DisconnectCause.ClientTimeout, "A timeout!")]
    [InlineData(DisconnectCause.DisconnectByServerLogic, "Server logic error!")]
    [InlineData(DisconnectCause.InvalidAuthentication, "Invalid authentication!")]
    [InlineData(DisconnectCause.CustomAuthenticationFailed, "Custom authentication failed!")]
    [InlineData(DisconnectCause.AuthenticationTicketExpired, "Authentication ticket expired!")]
    [InlineData(DisconnectCause.MaxCcuReached, "Server user limit reached!")]
    [InlineData(DisconnectCause.InvalidRegion, "Invalid region!")]
    [InlineData(DisconnectCause.OperationNotAllowedInCurrentState, "Operation not allowed in the current state!")]
    [InlineData(DisconnectCause.DisconnectByClientLogic, "Client logic error!")]
    [InlineData(DisconnectCause.DisconnectByServerReasonUnknown, "An unknown error! (DisconnectByServerReasonUnknown)")]
    [InlineData((DisconnectCause)99, "An unknown error! (99)")]
    public void Each_cause_of_a_disconnect_is_logged_in_words(DisconnectCause cause, string text) =>
        Assert.Equal(text, MultiplayerGameManager.DisconnectText(cause));
}

public sealed class JoinFailureTests
{
    [Theory]
    [InlineData(false, (short)32758, false)]   // a random join never means the room is gone
    [InlineData(true, (short)32765, false)]
    [InlineData(true, (short)32758, true)]     // the room of the match just played no longer exists
    public void A_failed_join_is_announced_and_logged_and_a_vanished_room_is_left_for_the_title(bool byName, short code, bool vanished)
    {
        using var w = new MatchWorld();
        var line = w.Line();
        var heard = new List<string>();
        line.TextQueued += heard.Add;
        var m = w.Manager();
        if (byName) m.OnJoinRoomFailed(code, "nope");
        else m.OnJoinRandomFailed(code, "nope");

        string text = $"FAILED TO JOIN ROOM! Error code {code}: nope";
        // The whole list is compared, so a vanished room may add its extra sentence to the log but
        // not to the announcements.
        Assert.Equal([text], heard);
        Assert.Contains(w.Log.Lines, l => l.Text == text && l.Level == Brinemaw.Engine.LogLevel.Warning);
        // Code 32758 counts as a vanished room only when the join was by name; the first row sends
        // the same code through the random join and expects no such line.
        Assert.Equal(vanished, w.Log.Contains("This Room Does Not Exist."));
    }
}
