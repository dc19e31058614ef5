namespace Brimble.Analytics.Json;

/// <summary>
/// Builds one event text: a flat JSON object written compactly. A later member with the key of
/// an earlier one replaces its value and keeps the earlier position. One builder is reused for
/// every event, so recording allocates nothing but the finished text.
/// </summary>
internal sealed class EventTextBuilder
{
    private enum Kind : byte { String, Integer, Number, Single, Boolean }

    private struct Member
    {
        public string Key;
        public Kind Kind;
        public string? Text;
        public long Integer;
        public double Number;
    }

    /// <summary>What became of a value.</summary>
    public enum ValueResult { Added, Null, NoJsonForm }

    private Member[] members = new Member[32];
    private int count;
    private int searchLimit;
    /// <summary>One bit per bucket of the keys added so far: most keys are new and skip the search.</summary>
    private ulong keyBuckets;
    private char[] buffer = new char[1024];
    private int length;

    public int Count => count;

    public void Clear()
    {
        Array.Clear(members, 0, count);
        count = 0;
        searchLimit = 0;
        keyBuckets = 0;
    }

    /// <summary>
    /// Starts a group of members (defaults, A/B members, user properties, parameters). The keys of
    /// one map are unique, so a group whose source cannot repeat a key is only compared with the
    /// groups before it.
    /// </summary>
    public void BeginGroup(bool mayRepeatWithin) => searchLimit = mayRepeatWithin ? int.MaxValue : count;

    public void AddString(string key, string value)
    {
        ref var m = ref Slot(key);
        m.Kind = Kind.String;
        m.Text = value;
    }

    public void AddInteger(string key, long value)
    {
        ref var m = ref Slot(key);
        m.Kind = Kind.Integer;
        m.Integer = value;
        m.Text = null;
    }

    public void AddNumber(string key, double value)
    {
        ref var m = ref Slot(key);
        m.Kind = Kind.Number;
        m.Number = value;
        m.Text = null;
    }

    /// <summary>A float, written through its own shortest text (0.1f as 0.1).</summary>
    public void AddSingle(string key, float value)
    {
        ref var m = ref Slot(key);
        m.Kind = Kind.Single;
        m.Number = value;
        m.Text = null;
    }

    public void AddBoolean(string key, bool value)
    {
        ref var m = ref Slot(key);
        m.Kind = Kind.Boolean;
        m.Integer = value ? 1 : 0;
        m.Text = null;
    }

    /// <summary>Adds a value by its type: the five number types, strings, booleans and enumerations have a JSON form.</summary>
    public ValueResult AddValue(string key, object? value)
    {
        switch (value)
        {
            case null: return ValueResult.Null;
            case string s: AddString(key, s); break;
            case int i: AddInteger(key, i); break;
            case long l: AddInteger(key, l); break;
            case double d: AddNumber(key, d); break;
            case float f: AddSingle(key, f); break;
            case decimal m: AddNumber(key, JsonNumberText.FromText(m)); break;
            case bool b: AddBoolean(key, b); break;
            case Enum e: AddString(key, e.ToString()); break;
            case Files.StoredEnumValue e: AddString(key, e.ToString()); break; // a number, as an unnamed value's name
            default: return ValueResult.NoJsonForm;
        }
        return ValueResult.Added;
    }

    private ref Member Slot(string key)
    {
        ulong bucket = 1UL << KeyBucket(key);
        if ((keyBuckets & bucket) != 0)
        {
            int limit = Math.Min(searchLimit, count);
            for (int i = 0; i < limit; i++)
                if (string.Equals(members[i].Key, key)) return ref members[i];
        }
        keyBuckets |= bucket;
        if (count == members.Length) Array.Resize(ref members, count * 2);
        ref var m = ref members[count++];
        m.Key = key;
        return ref m;
    }

    private static int KeyBucket(string key) => key.Length == 0 ? 0 : (key.Length * 7 + key[0] * 3 + key[^1]) & 63;

    /// <summary>The compact text of the members added since <see cref="Clear"/>.</summary>
    public string Finish()
    {
        length = 0;
        Put('{');
        for (int i = 0; i < count; i++)
        {
            ref var m = ref members[i];
            if (i > 0) Put(',');
            PutString(m.Key);
            Put(':');
            switch (m.Kind)
            {
                case Kind.String: PutString(m.Text!); break;
                case Kind.Integer: PutNumber(m.Integer); break;
                case Kind.Number: PutNumber(m.Number); break;
                case Kind.Single: PutNumber((float)m.Number); break;
                case Kind.Boolean: PutLiteral(m.Integer != 0 ? "true" : "false"); break;
            }
        }
        Put('}');
        return new string(buffer, 0, length);
    }

    private void Put(char c)
    {
        if (length == buffer.Length) Grow(1);
        buffer[length++] = c;
    }

    private void PutLiteral(string text)
    {
        EnsureRoom(text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    private void PutNumber(long value)
    {
        EnsureRoom(JsonNumberText.MaxLength);
        length += JsonNumberText.Write(value, buffer.AsSpan(length));
    }

    private void PutNumber(float value)
    {
        EnsureRoom(JsonNumberText.MaxLength);
        length += JsonNumberText.Write(value, buffer.AsSpan(length));
    }

    private void PutNumber(double value)
    {
        EnsureRoom(JsonNumberText.MaxLength);
        length += JsonNumberText.Write(value, buffer.AsSpan(length));
    }

    private void PutString(string text)
    {
        ReadOnlySpan<char> rest = text;
        EnsureRoom(rest.Length + 2);
        buffer[length++] = '"';
        while (true)
        {
            int escape = JsonStringText.FirstEscape(rest);
            int plain = escape < 0 ? rest.Length : escape;
            EnsureRoom(plain + JsonStringText.MaxExpansion + 1);
            rest[..plain].CopyTo(buffer.AsSpan(length));
            length += plain;
            if (escape < 0) break;
            length += JsonStringText.WriteEscape(rest[escape], buffer.AsSpan(length));
            rest = rest[(escape + 1)..];
        }
        buffer[length++] = '"';
    }

    private void EnsureRoom(int chars)
    {
        if (buffer.Length - length < chars) Grow(chars);
    }

    private void Grow(int chars) => Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + chars));
}
