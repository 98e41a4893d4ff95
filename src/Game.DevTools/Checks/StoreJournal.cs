using System.Text.Json;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Storage;

namespace Roarshambo.DevTools.Checks;

/// <summary>
/// Appends the whole store as one JSON line after every frame that changed it, before the store's writer
/// can see the change: {"t": monotonic clock ticks, "ints": {...}, "floats": {...}}. Each line goes to the
/// OS at once, so it survives a kill of the process; a crash test can then name the frame whose state a
/// settings file holds.
/// </summary>
public sealed class StoreJournal : IDisposable
{
    private readonly SettingsStore _store;
    private readonly FileStream _stream;
    private readonly MemoryStream _line = new();
    private readonly List<string> _keys = [];

    public StoreJournal(SettingsStore store, string path)
    {
        _store = store;
        _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        store.FrameCommitting += Write;
    }

    public long Lines { get; private set; }

    private void Write(SettingsStore store)
    {
        _keys.Clear();
        _keys.AddRange(store.Keys);
        _keys.Sort(StringComparer.Ordinal);
        _line.SetLength(0);
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            json.WriteNumber("t", SystemClock.Timestamp());
            json.WriteStartObject("ints");
            foreach (var k in _keys)
            {
                if (!store.IsFloat(k))
                {
                    json.WriteNumber(k, store.GetInt(k));
                }
            }
            json.WriteEndObject();
            json.WriteStartObject("floats");
            foreach (var k in _keys)
            {
                if (store.IsFloat(k))
                {
                    json.WriteNumber(k, store.GetFloat(k));
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        _line.WriteByte((byte)'\n');
        _stream.Write(_line.GetBuffer(), 0, (int)_line.Length);
        _stream.Flush();
        Lines++;
    }

    public void Dispose()
    {
        _store.FrameCommitting -= Write;
        _stream.Dispose();
    }
}
