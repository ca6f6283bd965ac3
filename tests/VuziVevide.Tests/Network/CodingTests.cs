/*
 * Checks how StructCoder turns Lua tables into bytes and back, and how NetworkManager compiles
 * protocol definitions. Field descriptors are written as Lua text, compiled into a coder, and the
 * coder's output is compared with hexadecimal strings. Decoding tests put four bytes in front of
 * the body, read them off as an unsigned integer, then let the coder take the rest. The fixture
 * supplies the Lua state and collects logged errors, which separate a default sent quietly from
 * one sent because a value was refused.
 */
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide.Tests.Network;

/// <summary>The value codes' wire forms and defaults, schema compilation, and struct/array coding.</summary>
public sealed class CodingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// fixture, and Dispose releases it.
    /// </summary>
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The text is a Lua expression for a list of descriptors. Their order in the list is the order
    /// of the fields on the wire.
    /// </summary>
    private StructCoder Fields(string lua) => new(f.Table(lua));

    private byte[] Encode(StructCoder coder, string request) => Wire.Body(w => coder.Encode(w, f.Table(request)));

    [Fact]
    public void Worked_example_encodes_to_the_fifteen_bytes()
    {
        // The id is four bytes, low byte first. The tag has a length byte and then its text. The
        // ok field is absent from the request and goes out as 00. The array pts has a two-byte
        // count, then two bytes for each element.
        StructCoder coder = Fields("""{ {name="id", code=3}, {name="tag", code=10}, {name="ok", code=0}, {name="pts", array=true, code=2} }""");
        byte[] bytes = Encode(coder, """{ id = 7, tag = "abc", pts = {5, 6} }""");
        Assert.Equal("07000000" + "03616263" + "00" + "0200" + "0500" + "0600", Wire.Hex(bytes));
    }

    /// <summary>
    /// Numbers are little-endian: 4000000000 is 0xEE6B2800 and is written 00286BEE. The string
    /// prefix counts bytes, not characters, so "hé" has length 3. In the date row the last byte is
    /// 48 and not 08, because the UTC kind sets bit 62 above the ticks.
    /// </summary>
    public static TheoryData<int, string, string> Values => new()
    {
        // code, Lua value, wire form
        { 0, "true", "FF" },
        { 0, "false", "00" },
        { 1, "-2", "FEFF" },
        { 2, "65535", "FFFF" },
        { 3, "-1", "FFFFFFFF" },
        { 4, "4000000000", "00286BEE" },
        { 5, "-2", "FEFFFFFFFFFFFFFF" },
        { 6, "-1", "FFFFFFFFFFFFFFFF" },
        { 7, "1.5", "0000C03F" },
        { 8, "0.25", "000000000000D03F" },
        { 9, "CS.System.DateTime(621355968000000000, CS.System.DateTimeKind.Utc)", "0080B5F7F57F9F48" },
        { 10, "\"hé\"", "0368C3A9" },
        { 11, "CS.HostEngine.Color(0, 0.5, 1, 0.25)", "000000000000003F0000803F0000803E" },
        { 12, "CS.HostEngine.Vector2Int(1, -1)", "01000000FFFFFFFF" },
        { 13, "CS.HostEngine.Vector2(1, 2)", "0000803F00000040" },
        { 14, "CS.HostEngine.Vector3Int(1, 2, 3)", "010000000200000003000000" },
        { 15, "CS.HostEngine.Vector3(1, 2, 3)", "0000803F0000004000004040" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_code_has_its_wire_form_and_decodes_back(int code, string lua, string hex)
    {
        StructCoder coder = Fields($"{{ {{name='v', code={code}}} }}");
        byte[] bytes = Encode(coder, $"{{ v = {lua} }}");
        Assert.Equal(hex, Wire.Hex(bytes));

        using LuaTable decoded = Wire.Read(f.Lua, [0, 0, 0, 0, .. bytes], r =>
        {
            // Moves past the four leading bytes, so the coder starts at the first byte of the
            // body.
            r.ReadUInt32();
            return coder.DecodeTable(r);
        });
        // Encoding the decoded table again gives the same bytes: Get and Set convert both ways losslessly.
        Assert.Equal(hex, Wire.Hex(Wire.Body(w => coder.Encode(w, decoded))));
        // A value the coder refused would have been logged and replaced by its default, so the
        // list must be empty.
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Code 11 is the one row that is not all zeros: an absent colour is sent as four floats of 1,
    /// opaque white. The other rows differ only in how many bytes the code takes.
    /// </summary>
    public static TheoryData<int, string> Defaults => new()
    {
        { 0, "00" },
        { 1, "0000" },
        { 2, "0000" },
        { 3, "00000000" },
        { 4, "00000000" },
        { 5, "0000000000000000" },
        { 6, "0000000000000000" },
        { 7, "00000000" },
        { 8, "0000000000000000" },
        { 9, "0000000000000000" },
        { 10, "00" },
        { 11, "0000803F0000803F0000803F0000803F" },
        { 12, "0000000000000000" },
        { 13, "0000000000000000" },
        { 14, "000000000000000000000000" },
        { 15, "000000000000000000000000" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void An_absent_field_is_sent_as_its_default(int code, string hex)
    {
        Assert.Equal(hex, Wire.Hex(Encode(Fields($"{{ {{name='v', code={code}}} }}"), "{}")));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// 40000 is a number but exceeds the signed 16-bit limit of 32767. The number 12 is not turned
    /// into a string, and 1 is not accepted as a boolean.
    /// </summary>
    [Theory]
    [InlineData(3, "'seven'")]
    [InlineData(1, "40000")]
    [InlineData(10, "12")]
    [InlineData(0, "1")]
    public void A_field_of_the_wrong_type_logs_and_sends_the_default(int code, string lua)
    {
        // The expected bytes come from an empty request with the same descriptor, so the test
        // compares against the default without repeating its wire form.
        byte[] expected = Encode(Fields($"{{ {{name='v', code={code}}} }}"), "{}");
        Assert.Equal(expected, Encode(Fields($"{{ {{name='v', code={code}}} }}"), $"{{ v = {lua} }}"));
        // The message starts with the field's name, which is how a maintainer finds the bad value
        // in a large request.
        Assert.Contains(f.Errors, e => e.StartsWith("v: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A byte of 01 decodes as false, so a peer must send FF for true.
    /// </summary>
    [Fact]
    public void Booleans_decode_true_only_from_0xFF()
    {
        StructCoder coder = Fields("{ {name='a', code=0}, {name='b', code=0}, {name='c', code=0} }");
        using LuaTable t = Wire.Read(f.Lua, [0, 0, 0, 0, 0xFF, 0x01, 0x00], r =>
        {
            r.ReadUInt32();
            return coder.DecodeTable(r);
        });
        Assert.True(t.Get<bool>("a"));
        Assert.False(t.Get<bool>("b"));
        Assert.False(t.Get<bool>("c"));
    }

    /// <summary>
    /// The length is written seven bits at a time, lowest first, with the top bit marking that more
    /// follows. 300 is 2 * 128 + 44, so the bytes are 44 + 128 = 0xAC and then 0x02, giving 302
    /// bytes in all.
    /// </summary>
    [Fact]
    public void A_300_byte_string_has_the_two_byte_prefix_and_round_trips()
    {
        string text = new('x', 300);
        byte[] bytes = Wire.Body(w => w.Write(text));
        Assert.Equal(0xAC, bytes[0]);
        Assert.Equal(0x02, bytes[1]);
        Assert.Equal(302, bytes.Length);
        Assert.Equal(text, Wire.Read(f.Lua, [0, 0, 0, 0, .. bytes], r =>
        {
            r.ReadUInt32();
            return r.ReadString();
        }));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Local)]
    public void Date_times_keep_their_instant_and_kind(DateTimeKind kind)
    {
        var value = new DateTime(2024, 5, 17, 13, 45, 30, 123, kind);
        byte[] bytes = Wire.Body(w => w.Write(value));
        long binary = BitConverter.ToInt64(bytes);
        // The cast to ulong makes the shift bring in zeros. A local time has its top bit set, and
        // a signed shift would give a negative number instead of 2.
        long kindBits = (long)((ulong)binary >> 62);
        Assert.Equal(kind switch { DateTimeKind.Utc => 1L, DateTimeKind.Local => 2L, _ => 0L }, kindBits);
        if (kind == DateTimeKind.Local)
        {
            // A local time travels as UTC ticks below the two kind bits, so the mask removes the
            // kind before comparing.
            Assert.Equal(value.ToUniversalTime().Ticks, binary & 0x3FFF_FFFF_FFFF_FFFF);
        }
        DateTime back = Wire.Read(f.Lua, [0, 0, 0, 0, .. bytes], r =>
        {
            r.ReadUInt32();
            return r.ReadDateTime();
        });
        Assert.Equal(value, back);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(kind, back.Kind);
    }

    [Fact]
    public void Absent_and_empty_arrays_are_a_zero_count_and_empty_structs_take_no_bytes()
    {
        // One array is absent and the other empty, and each takes a two-byte count of zero, four
        // bytes together.
        StructCoder arrays = Fields("{ {name='a', array=true, code=3}, {name='b', array=true, fields={ {name='x', code=3} }} }");
        Assert.Equal("00000000", Wire.Hex(Encode(arrays, "{ b = {} }")));
        StructCoder empty = Fields("{}");
        // The request has a field that the schema does not declare. It is not sent, and nothing is
        // logged into the bytes to mark it.
        Assert.Empty(Encode(empty, "{ x = 1 }"));
        using LuaTable t = Wire.Read(f.Lua, [0, 0, 0, 0], r =>
        {
            r.ReadUInt32();
            return empty.DecodeTable(r);
        });
        Assert.Empty(t.Pairs());
    }

    [Fact]
    public void Descriptor_shapes_are_tested_in_order_and_unknown_ones_add_nothing()
    {
        // A descriptor with only a name is dropped, so skip never reaches the wire. With
        // array=false the code decides, and flag is a plain value. With array=true, fields makes a
        // list of structs, and having neither code nor fields makes a list of booleans.
        StructCoder coder = Fields("""
            { {name='skip'}, {name='flag', array=false, code=2}, {name='list', array=true, fields={ {name='n', code=1} }},
              {name='inner', fields={ {name='s', code=10} }}, {name='bools', array=true} }
            """);
        Assert.Equal(["flag", "list", "inner", "bools"], coder.coders.Select(c => c.name));
        byte[] bytes = Encode(coder, "{ skip = 9, flag = 4, list = { {n=1}, {n=-1} }, inner = { s = 'z' }, bools = { true, false } }");
        // Read in order: flag 4; a count of 2 with 1 and -1; the one-letter string z with its
        // length; a count of 2 with true and false.
        Assert.Equal("0400" + "0200" + "0100" + "FFFF" + "017A" + "0200" + "FF00", Wire.Hex(bytes));

        using LuaTable t = Wire.Read(f.Lua, [0, 0, 0, 0, .. bytes], r =>
        {
            r.ReadUInt32();
            return coder.DecodeTable(r);
        });
        f.Lua.SetGlobal("t", t);
        f.Lua.DoString("""
            assert(t.skip == nil and t.flag == 4)
            assert(#t.list == 2 and t.list[1].n == 1 and t.list[2].n == -1)
            assert(t.inner.s == 'z' and t.bools[1] == true and t.bools[2] == false)
            """);
    }

    [Fact]
    public void An_absent_nested_struct_sends_defaults_but_a_nested_array_inside_it_fails()
    {
        // The absent struct still takes its full width, four bytes for the integer and one for the
        // empty string. It also logs two errors, unlike an absent plain field, which logs none.
        StructCoder flat = Fields("{ {name='inner', fields={ {name='a', code=3}, {name='b', code=10} }} }");
        Assert.Equal("0000000000", Wire.Hex(Encode(flat, "{}")));
        Assert.Equal(2, f.Errors.Length);
        StructCoder deep = Fields("{ {name='inner', fields={ {name='list', array=true, code=3} }} }");
        Assert.Throws<InvalidOperationException>(() => Encode(deep, "{}"));
    }

    [Fact]
    public void An_unknown_code_fails_with_its_number()
    {
        // Compiling accepts the unknown code; the failure comes when a value is encoded, and
        // direct use of Get fails the same way.
        StructCoder coder = Fields("{ {name='v', code=16} }");
        var e = Assert.Throws<InvalidOperationException>(() => Encode(coder, "{ v = 1 }"));
        Assert.Equal("不支持的类型: 16", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => NetworkManager.Get(f.Table("{}"), "v", (Code)99));
        Assert.Equal("不支持的类型: 99", e.Message);
    }

    /// <summary>
    /// The count is an unsigned 16-bit number, so 65535 elements is the limit; 65536 would wrap to
    /// 0. At the limit the length is the two count bytes plus one byte for each boolean.
    /// </summary>
    [Fact]
    public void Arrays_longer_than_the_count_can_carry_fail_instead_of_being_cut()
    {
        StructCoder coder = Fields("{ {name='a', array=true, code=0} }");
        LuaTable request = f.Table("(function() local t = {} for i = 1, 65536 do t[i] = true end return { a = t } end)()");
        var e = Assert.Throws<InvalidOperationException>(() => Wire.Body(w => coder.Encode(w, request)));
        Assert.Contains("65535", e.Message, StringComparison.Ordinal);
        LuaTable most = f.Table("(function() local t = {} for i = 1, 65535 do t[i] = true end return { a = t } end)()");
        Assert.Equal(2 + 65535, Wire.Body(w => coder.Encode(w, most)).Length);
    }

    [Fact]
    public void Data_definitions_decode_primitives_structs_or_nothing()
    {
        // The first argument holds message definitions and the second data definitions. The entry
        // with id 3 has neither code nor fields; it is still registered, and it decodes to null.
        f.InitProtocols("{}", "{ {id=1, code=3}, {id=2, fields={ {name='hp', code=2} }}, {id=3} }");
        Assert.Equal(3, NetworkManager.dataCoders.Count);
        var primitive = NetworkManager.dataCoders[1];
        Assert.Equal(7, Wire.Read(f.Lua, [0, 0, 0, 0, 7, 0, 0, 0], r =>
        {
            r.ReadUInt32();
            return primitive.Decode(r);
        }));
        var nothing = NetworkManager.dataCoders[3];
        Assert.Null(Wire.Read(f.Lua, [0, 0, 0, 0], r =>
        {
            r.ReadUInt32();
            return nothing.Decode(r);
        }));
        // Data coders work in one direction: they decode, and encoding is refused.
        Assert.Throws<NotSupportedException>(() => Wire.Body(w => primitive.Encode(w, 1)));
    }

    [Fact]
    public void InitProtocols_replaces_everything_and_reports_bad_definitions()
    {
        // Message 1001 leaves out NotifyEventId and reads 0, and 1002 leaves out Request, so its
        // request coder is null.
        f.InitProtocols("{ [1001] = { Name='A', Request={}, Response={} }, [1002] = { Notify={}, NotifyEventId=5 } }", "{ {id=1, code=3} }");
        Assert.Equal(5, NetworkManager.messageCoders[1002].notifyEventId);
        Assert.Equal(0, NetworkManager.messageCoders[1001].notifyEventId);
        Assert.Null(NetworkManager.messageCoders[1002].request);

        // Only 7 and 2 remain, so nothing of the first call survives. The data entry without an id
        // is logged and passed over, and the entries after it are still read.
        f.InitProtocols("{ [7] = { Name='B' } }", "{ {code=3}, {id=2, code=1} }");
        Assert.Equal([7], NetworkManager.messageCoders.Keys.Select(k => (int)k));
        Assert.Equal([2], NetworkManager.dataCoders.Keys.Select(k => (int)k));
        Assert.Contains("没有编号的消息", f.Errors);

        // A repeated id throws, but key 4 is present afterwards: a failed call can leave the table
        // partly filled and does not restore the earlier one.
        Assert.ThrowsAny<Exception>(() => f.InitProtocols("{}", "{ {id=4, code=3}, {id=4, code=1} }"));
        Assert.True(NetworkManager.dataCoders.ContainsKey(4));
        // A message with Notify must also give a NotifyEventId, or the whole call throws.
        Assert.ThrowsAny<Exception>(() => f.InitProtocols("{ [3] = { Notify={} } }"));
    }

    [Fact]
    public void InitProtocols_is_reachable_from_scripts()
    {
        // The checks are Lua asserts, so a failing one raises out of DoString and fails the test.
        // A timeout set to 3 reads back as 10. The log switch is static and is turned off again so
        // that it does not carry over into other tests.
        f.Lua.DoString("""
            local N = CS.VuziVevide.NetworkManager
            N.InitProtocols({ [1] = { Name='Login', Request={ {name='user', code=10} }, Response={} } }, { {id=9, code=0} })
            N.networkTimeout = 3
            assert(N.networkTimeout == 10)
            N.logNetwork = true
            assert(N.logNetwork)
            N.logNetwork = false
            """);
        Assert.True(NetworkManager.messageCoders.ContainsKey(1));
        Assert.True(NetworkManager.dataCoders.ContainsKey(9));
    }
}
