/*
 * Writes relay messages to bytes, reads them back and compares them, and checks that damaged ones
 * are refused. The table All feeds the round-trip and truncation tests, and a separate test uses
 * reflection to prove that no message type or operation is absent from it. Since a theory sees its
 * message only as an object, EncodeAny and DecodeAs build the generic Encode and Decode for its
 * run-time type. A new message type therefore needs only an entry in All to be covered.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay.Tests;

/// <summary>Every relay message type written and read back, field by field; each field holds a value no other field holds.</summary>
public class ProtocolMessageTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so these values must stay above
    /// All, and Props and Expected above the entries that use them. Moved below, the messages would
    /// be built from default values.
    /// </summary>
    private static readonly RawValue Content = RawValue.Of(new object?[] { (byte)2, 0.75f, "basket", null });
    private static readonly RawValue Props = RawValue.Map(new Dictionary<string, object?> { ["league"] = "pro", ["stake"] = 50 });
    /// <summary>
    /// Differs from Props, so a message that carries both fails the comparison if its reader swaps
    /// them.
    /// </summary>
    private static readonly RawValue Expected = RawValue.Map(new Dictionary<string, object?> { ["turn"] = 3 });
    /// <summary>
    /// Encoded values laid end to end with no list around them, the form MsgState and
    /// MsgStateForward carry.
    /// </summary>
    private static readonly RawValue Values = Run(7, "s", new Vector3(1, 2, 3));
    private static readonly PlayerEntry Alice = new(3, "alice", "alice-id", Props);
    private static readonly PlayerEntry Bob = new(4, "bob", "bob-id", Expected);
    private static readonly RoomSettings Settings = new(2, RoomFlags.Open | RoomFlags.CleanupCacheOnLeave, Props, ["league", "stake"], 15000, 2500);

    private static RawValue Run(params object?[] values)
    {
        var w = new ValueWriter();
        foreach (var v in values) w.WriteValue(v);
        return new RawValue(w.ToArray());
    }

    /// <summary>One instance of every message type.</summary>
    public static TheoryData<string, object> Messages()
    {
        var data = new TheoryData<string, object>();
        // The type name goes along as text to name the case in failure messages.
        foreach (var m in All) data.Add(m.GetType().Name, m);
        return data;
    }

    private static readonly object[] All =
    [
        new MsgHello("hoopclash", "v1.0.0", "ticket-123", "alice", "alice-id", Props),
        new MsgPing(41, 12.5),
        new MsgJoinLobby(),
        new MsgLeaveLobby(),
        new MsgCreateRoom("friend-42", Settings),
        new MsgJoinRoom("friend-42"),
        new MsgJoinRandom(Expected, 2),
        new MsgJoinOrCreateRandom(Expected, 2, Settings),
        new MsgRejoinRoom("friend-42"),
        new MsgLeaveRoom(),
        new MsgSetRoomProperties(Props, Expected),
        new MsgSetPlayerProperties(7, Props, Expected),
        new MsgSetRoomFlags(3, true, false),
        new MsgSetNickname("alice2"),
        new MsgRaiseEvent(102, ReceiverGroup.MasterClient, false, 54.5, Content),
        new MsgRpc(3001, "RPC_Shoot", RpcTarget.OthersBuffered, 54.25, Content),
        new MsgInstantiate(3002, "Player", new Vector3(1, -2, 3.5f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), 5, 54.0, Content),
        new MsgDestroy(3003, 53.75),
        new MsgState(3004, 77, 53.5, Values),
        new MsgWelcome(1234.5, "p-17", "Alice", true),
        new MsgPong(41, 12.5, 1234.5),
        new MsgJoinedLobby(),
        new MsgLeftLobby(),
        new MsgRoomList(true, [new RoomListEntry("r1", 1, 2, true, false, Props), new RoomListEntry("r2", 2, 4, false, true, Expected)], ["r0", "r3"]),
        new MsgPlayersByRoomKey([new("shooting_race/beginner", 12), new("attack_defense/pro", 3)]),
        new MsgJoinedRoom(true, "friend-42", 4, 3, 2, RoomFlags.Visible, Props, ["league"], [Alice, Bob]),
        new MsgOperationFailed(ClientOp.JoinRandom, RelayErrorCode.NoMatchFound, "no open room matches"),
        new MsgLeftRoom(),
        new MsgPlayerJoined(Bob),
        new MsgPlayerLeft(4),
        new MsgMasterChanged(5),
        new MsgRoomPropertiesChanged(3, Props),
        new MsgPlayerPropertiesChanged(3, 4, Expected),
        new MsgRoomFlagsChanged(false, true),
        new MsgNicknameChanged(4, "bobby"),
        new MsgEvent(101, 3, 55.25, 55.5, Content),
        new MsgRpcForward(3, 55.25, 55.5, 3001, "RPC_Character", Content),
        new MsgInstantiateForward(3, 55.25, 55.5, 3002, "BallBehaviour", new Vector3(0, 2, 0), new Quaternion(0, 0, 0.5f, 1), 1, Content),
        new MsgDestroyForward(3, 55.25, 55.5, 3002),
        new MsgStateForward(3, 55.25, 55.5, 3004, 78, Values),
    ];

    private static byte[] Encode<T>(T message) where T : struct, IRelayMessage<T>
    {
        var w = new ValueWriter();
        message.Write(w);
        return w.ToArray();
    }

    /// <summary>The operation byte, the message read after it, and where the reader stopped.</summary>
    private static (byte Op, object Message, int ReadTo) Decode<T>(byte[] bytes) where T : struct, IRelayMessage<T>
    {
        var r = new ValueReader(bytes);
        var op = r.ReadByte();
        // The reader already stands past the operation byte here. Read also gets the whole array,
        // from which a field that runs to the end can be sliced.
        var m = T.Read(bytes, ref r);
        return (op, m, r.Position);
    }

    private static byte[] EncodeAny(object message) => (byte[])Generic(nameof(Encode), message.GetType()).Invoke(null, [message])!;

    private static (byte Op, object Message, int ReadTo) DecodeAs(Type type, byte[] bytes)
    {
        // Invoke wraps whatever the called method throws. Unwrapping it lets the truncation test
        // see the RelayCodecException itself.
        try { return ((byte, object, int))Generic(nameof(Decode), type).Invoke(null, [bytes])!; }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    /// <summary>
    /// Looks the method up by name alone, so Encode and Decode must each stay without overloads; a
    /// second one would make GetMethod throw for ambiguity.
    /// </summary>
    private static MethodInfo Generic(string name, Type type) =>
        typeof(ProtocolMessageTests).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_read_back_equals_the_message_written(string type, object message)
    {
        var bytes = EncodeAny(message);
        var (op, back, readTo) = DecodeAs(message.GetType(), bytes);
        // The operation byte is checked apart from the fields, because Decode reads it without
        // acting on it.
        Assert.Equal(OpOf(message.GetType()), op);
        AssertSame(message, back, type);
        // Fields that run to the end are sliced without moving the reader; every other read stops at the last byte.
        if (message is not MsgStateForward) Assert.Equal(bytes.Length, readTo);
    }

    [Fact]
    public void Every_message_type_and_every_operation_is_in_the_table()
    {
        var inTable = All.Select(m => m.GetType()).ToHashSet();
        // Finds message types by the interfaces they implement, so a newly added one turns up here
        // before anyone lists it.
        var all = typeof(RawValue).Assembly.GetTypes().Where(t => t.IsValueType && OpOf(t) != null).ToList();
        Assert.Empty(all.Where(t => !inTable.Contains(t)).Select(t => t.Name));

        var clientOps = all.Where(t => Implements(t, typeof(IClientMessage<>))).Select(OpOf).ToList();
        var serverOps = all.Where(t => Implements(t, typeof(IServerMessage<>))).Select(OpOf).ToList();
        // Both sides are sorted and compared as sequences, so duplicates count: two messages
        // sharing one operation fail just as an operation without a message does.
        Assert.Equal(Enum.GetValues<ClientOp>().Select(o => (byte?)o).Order(), clientOps.Order());
        Assert.Equal(Enum.GetValues<ServerOp>().Select(o => (byte?)o).Order(), serverOps.Order());
    }

    [Fact]
    public void The_disconnect_notice_reads_back()
    {
        var w = new ValueWriter();
        new DisconnectNotice(DisconnectCode.TooManyMessages, "more than 500 messages per second").Write(w);
        // Read takes the written span directly, without an operation byte read first, so the
        // notice is tested apart from the table.
        Assert.Equal(new DisconnectNotice(DisconnectCode.TooManyMessages, "more than 500 messages per second"), DisconnectNotice.Read(w.WrittenSpan));
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_truncation_of_a_message_is_a_codec_error(string type, object message)
    {
        if (message is MsgState or MsgStateForward) return; // their values run to the end: a cut between values is a shorter tick
        var bytes = EncodeAny(message);
        // Starts at 1 to keep the operation byte: a message of 5 bytes is cut to 1, 2, 3 and 4.
        // One that is only its operation byte has no cut to try.
        for (int cut = 1; cut < bytes.Length; cut++)
        {
            var part = bytes[..cut];
            var e = Record.Exception(() => DecodeAs(message.GetType(), part));
            // Both a read that succeeds and an exception of another type fail here, and the text
            // says which it was.
            Assert.True(e is RelayCodecException, $"{type} cut at {cut} of {bytes.Length}: {e?.GetType().Name ?? "read without an error"}");
        }
    }

    /// <summary>
    /// Each message implements the interface closed over a type argument, so the open generic
    /// definitions are what can be compared.
    /// </summary>
    private static bool Implements(Type t, Type open) => t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == open);

    private static byte? OpOf(Type t)
    {
        // Null marks a type that is no message in either direction; the table test relies on it to
        // filter the assembly.
        if (!Implements(t, typeof(IClientMessage<>)) && !Implements(t, typeof(IServerMessage<>))) return null;
        // Op belongs to the type, not to an instance. Convert.ToByte takes the boxed value
        // whichever of the two enums it comes from.
        return Convert.ToByte(t.GetProperty("Op", BindingFlags.Public | BindingFlags.Static)!.GetValue(null));
    }

    /// <summary>Field-by-field equality that looks into lists and encoded values.</summary>
    private static void AssertSame(object? expected, object? actual, string path)
    {
        switch (expected)
        {
            case null: Assert.Null(actual); return;
            // Strings must be caught here, before the IEnumerable case, or they would be walked
            // character by character.
            case string or RawValue or Vector3 or Quaternion or Enum:
            case var _ when expected.GetType().IsPrimitive:
                Assert.True(Equals(expected, actual), $"{path}: expected {expected}, got {actual}");
                return;
            // Compared item by item, because lists and arrays with equal content are not equal by
            // Equals. The count comes first, so the loop cannot run past the shorter one.
            case IEnumerable list:
                var a = list.Cast<object?>().ToList();
                var b = ((IEnumerable)actual!).Cast<object?>().ToList();
                Assert.True(a.Count == b.Count, $"{path}: {a.Count} items expected, got {b.Count}");
                for (int i = 0; i < a.Count; i++) AssertSame(a[i], b[i], $"{path}[{i}]");
                return;
        }
        Assert.Equal(expected.GetType(), actual!.GetType());
        // Other types, such as PlayerEntry inside a message, are taken apart by their public
        // instance properties. The path grows with each step, so a failure names the exact field,
        // with [1] for the second item of a list.
        foreach (var p in expected.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            AssertSame(p.GetValue(expected), p.GetValue(actual), $"{path}.{p.Name}");
    }
}
