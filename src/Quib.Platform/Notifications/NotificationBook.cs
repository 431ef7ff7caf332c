using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quib.Platform;

/// <summary>
/// The scheduler's memory: the channels, one entry per reminder id and the player's permission choice.
/// It decides nothing about time on its own; the caller says what "now" is. Both the real scheduler
/// and the test stand-in keep one, and the delivery command reads and writes the same file form.
/// </summary>
/// <remarks>
/// Late reminders: an entry is shown when it falls due while the game or the user timer is watching,
/// or at most <see cref="LateLimit"/> after its fire time. An entry found later than that (the machine
/// was off or asleep, nobody was logged in) is dropped without being shown, so a machine that wakes up
/// after days never shows a burst of stale reminders; the game schedules the set anew at its next start.
/// Entries that fall due while reminders are not allowed are dropped the same way, unseen.
///
/// Deliveries: an entry taken by <see cref="TakeDue"/> reads as delivered from then on, so nobody else
/// shows it meanwhile. When the desktop then refuses it or never answers, <see cref="MarkFailed"/> puts it
/// back as scheduled for another try <see cref="RetryDelay"/> later, at most <see cref="MaxAttempts"/> tries
/// in all (and never past <see cref="LateLimit"/>); the tries made are kept in the file, so the game and the
/// delivery command share the count.
/// </remarks>
public sealed class NotificationBook
{
    /// <summary>How late a reminder may still be shown. Longer than the user timer's period, with room to spare.</summary>
    public static readonly TimeSpan LateLimit = TimeSpan.FromMinutes(15);

    /// <summary>Most entries kept; the game uses 25 ids, so a file with more is damaged.</summary>
    public const int MaxEntries = 256;

    /// <summary>Longest title or text kept.</summary>
    public const int MaxTextLength = 512;

    public const int FormatVersion = 1;

    /// <summary>Most tries at showing one reminder.</summary>
    public const int MaxAttempts = 3;

    /// <summary>How long after a failed try the next one is made.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromMinutes(1);

    internal sealed class Entry
    {
        public int Id;
        public string Channel = "";
        public NotificationRecord Record = new();
        public NotificationStatus Status;
        // The desktop's own id for the shown notification (0 while unknown).
        public uint ShownId;
        // Failed tries at showing it, and the earliest moment of the next one.
        public int Attempts;
        public DateTimeOffset RetryAt = DateTimeOffset.MinValue;

        public DateTimeOffset DueAt => RetryAt > Record.FireTime ? RetryAt : Record.FireTime;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private DateTimeOffset _nextFire = DateTimeOffset.MaxValue;

    /// <summary>The player's own choice (never <see cref="NotificationPermission.RequestPending"/>).</summary>
    public NotificationPermission Choice { get; private set; } = NotificationPermission.NotRequested;

    /// <summary>Counts every change, so an owner can tell cheaply whether there is anything to save.</summary>
    public long Changes { get; private set; }

    public int Count => _entries.Count;

    /// <summary>The earliest fire time of a scheduled entry, or <see cref="DateTimeOffset.MaxValue"/>.</summary>
    public DateTimeOffset NextFireTime => _nextFire;

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;

    public void SetChoice(NotificationPermission choice)
    {
        if (choice == NotificationPermission.RequestPending) throw new ArgumentException("a pending request is not a choice", nameof(choice));
        if (choice == Choice) return;
        Choice = choice;
        Changes++;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (_channels.TryGetValue(channel.Id, out var known) && known == channel) return;
        _channels[channel.Id] = channel;
        Changes++;
    }

    public NotificationStatus GetStatus(int id) => _entries.TryGetValue(id, out var e) ? e.Status : NotificationStatus.Unknown;

    /// <summary>Removes the entry of <paramref name="id"/>; returns the desktop id of its shown notification (0 if none).</summary>
    public uint Cancel(int id)
    {
        if (!_entries.Remove(id, out var e)) return 0;
        Changes++;
        if (e.Status == NotificationStatus.Scheduled) RecomputeNextFire();
        return e.Status == NotificationStatus.Delivered ? e.ShownId : 0;
    }

    /// <summary>
    /// Keeps <paramref name="record"/> under <paramref name="id"/> as scheduled, replacing what was there.
    /// False, and nothing changes, when its fire time is not after <paramref name="now"/>: nothing already
    /// past is ever shown as if it were due now.
    /// </summary>
    public bool Schedule(int id, NotificationRecord record, string channel, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.FireTime <= now) return false;
        if (!_entries.ContainsKey(id) && _entries.Count >= MaxEntries) return false;
        var copy = new NotificationRecord
        {
            Title = Cut(record.Title),
            Text = Cut(record.Text),
            SmallIcon = Cut(record.SmallIcon),
            LargeIcon = Cut(record.LargeIcon),
            FireTime = record.FireTime,
        };
        _entries[id] = new Entry { Id = id, Channel = channel ?? "", Record = copy, Status = NotificationStatus.Scheduled };
        if (copy.FireTime < _nextFire) _nextFire = copy.FireTime;
        else RecomputeNextFire();
        Changes++;
        return true;
    }

    /// <summary>
    /// Takes the entries due at <paramref name="now"/>: those at most <see cref="LateLimit"/> late are marked
    /// delivered and returned (soonest first) when <paramref name="allowed"/>; later ones, and all of them
    /// when not allowed, are dropped unseen. Returns an empty list, without allocating, when nothing is due.
    /// </summary>
    public IReadOnlyList<DueReminder> TakeDue(DateTimeOffset now, bool allowed, List<int>? dropped = null)
    {
        if (now < _nextFire) return Array.Empty<DueReminder>();
        var due = new List<DueReminder>();
        var gone = new List<int>();
        foreach (var e in _entries.Values)
        {
            if (e.Status != NotificationStatus.Scheduled || e.DueAt > now) continue;
            if (allowed && now - e.Record.FireTime <= LateLimit)
            {
                e.Status = NotificationStatus.Delivered;
                due.Add(new DueReminder(e.Id, e.Channel, e.Record.Title, e.Record.Text, e.Record.LargeIcon, e.Record.FireTime));
            }
            else
            {
                gone.Add(e.Id);
            }
        }
        foreach (var id in gone) _entries.Remove(id);
        dropped?.AddRange(gone);
        if (due.Count > 0 || gone.Count > 0) Changes++;
        RecomputeNextFire();
        due.Sort(static (a, b) => a.FireTime.CompareTo(b.FireTime));
        return due;
    }

    /// <summary>
    /// A taken reminder that the desktop refused or did not answer: scheduled again for a try
    /// <see cref="RetryDelay"/> after <paramref name="now"/>, or dropped once it has had
    /// <see cref="MaxAttempts"/> tries. True when another try will be made.
    /// </summary>
    public bool MarkFailed(int id, DateTimeOffset now)
    {
        if (!_entries.TryGetValue(id, out var e) || e.Status != NotificationStatus.Delivered || e.ShownId != 0) return false;
        Changes++;
        if (++e.Attempts >= MaxAttempts)
        {
            _entries.Remove(id);
            return false;
        }
        e.Status = NotificationStatus.Scheduled;
        e.RetryAt = now + RetryDelay;
        RecomputeNextFire();
        return true;
    }

    /// <summary>
    /// Takes on what <paramref name="other"/> (the file as another process left it) knows of deliveries: an
    /// entry it shows as delivered that is still scheduled here for the same moment is delivered here too,
    /// so it is not shown a second time.
    /// </summary>
    public void AdoptDeliveries(NotificationBook other)
    {
        ArgumentNullException.ThrowIfNull(other);
        bool changed = false;
        foreach (var theirs in other._entries.Values)
        {
            if (!_entries.TryGetValue(theirs.Id, out var mine) || mine.Status != NotificationStatus.Scheduled) continue;
            if (mine.Record.FireTime != theirs.Record.FireTime) continue;
            if (theirs.Status == NotificationStatus.Delivered)
            {
                mine.Status = NotificationStatus.Delivered;
                mine.ShownId = theirs.ShownId;
                changed = true;
            }
            else if (theirs.Attempts > mine.Attempts)
            {
                (mine.Attempts, mine.RetryAt) = (theirs.Attempts, theirs.RetryAt);
                changed = true;
            }
        }
        if (!changed) return;
        Changes++;
        RecomputeNextFire();
    }

    /// <summary>Notes the desktop's id for a shown reminder, so a later cancel can take it off the screen.</summary>
    public void MarkShown(int id, uint shownId)
    {
        if (!_entries.TryGetValue(id, out var e) || e.Status != NotificationStatus.Delivered || e.ShownId == shownId) return;
        e.ShownId = shownId;
        Changes++;
    }

    /// <summary>Every entry, soonest first.</summary>
    public IReadOnlyList<ScheduledReminder> List()
    {
        var list = new List<ScheduledReminder>(_entries.Count);
        foreach (var e in _entries.Values)
            list.Add(new ScheduledReminder(e.Id, e.Channel, e.Record.Title, e.Record.Text, e.Record.FireTime, e.Status));
        list.Sort(static (a, b) => a.FireTime != b.FireTime ? a.FireTime.CompareTo(b.FireTime) : a.Id.CompareTo(b.Id));
        return list;
    }

    private void RecomputeNextFire()
    {
        var next = DateTimeOffset.MaxValue;
        foreach (var e in _entries.Values)
            if (e.Status == NotificationStatus.Scheduled && e.DueAt < next) next = e.DueAt;
        _nextFire = next;
    }

    private static string Cut(string? text)
    {
        text ??= "";
        return text.Length <= MaxTextLength ? text : text[..MaxTextLength];
    }

    // The file form: a small JSON document, read back strictly (anything unexpected is a damaged file).
    // Apostrophes and the offsets' plus signs are written as they are, so the file reads easily.
    // Written straight from the document (no serializer, whose first use costs the game's first frame).
    private static readonly JsonWriterOptions FileOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public byte[] ToJson()
    {
        var entries = new JsonArray();
        foreach (var e in _entries.Values.OrderBy(e => e.Id))
        {
            var o = new JsonObject
            {
                ["id"] = e.Id,
                ["channel"] = e.Channel,
                ["title"] = e.Record.Title,
                ["text"] = e.Record.Text,
                ["smallIcon"] = e.Record.SmallIcon,
                ["largeIcon"] = e.Record.LargeIcon,
                ["fireTime"] = e.Record.FireTime.ToString("O", CultureInfo.InvariantCulture),
                ["status"] = e.Status.ToString(),
            };
            if (e.ShownId != 0) o["shownId"] = e.ShownId;
            if (e.Attempts != 0)
            {
                o["attempts"] = e.Attempts;
                o["retryAt"] = e.RetryAt.ToString("O", CultureInfo.InvariantCulture);
            }
            // As a node: the generic Add would build a value by reflection.
            entries.Add((JsonNode)o);
        }
        var channels = new JsonArray();
        foreach (var c in _channels.Values.OrderBy(c => c.Id, StringComparer.Ordinal))
            channels.Add((JsonNode)new JsonObject { ["id"] = c.Id, ["name"] = c.Name, ["description"] = c.Description, ["importance"] = c.Importance.ToString() });
        var root = new JsonObject
        {
            ["version"] = FormatVersion,
            ["permission"] = Choice.ToString(),
            ["channels"] = channels,
            ["reminders"] = entries,
        };
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, FileOptions)) root.WriteTo(writer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads the file form; throws <see cref="FormatException"/> for anything damaged.</summary>
    public static NotificationBook FromJson(ReadOnlySpan<byte> json)
    {
        var book = new NotificationBook();
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("it is not a JSON object");
            int version = root["version"]?.GetValue<int>() ?? throw new FormatException("it has no version");
            if (version != FormatVersion) throw new FormatException($"it has version {version}, not {FormatVersion}");
            var permission = Enum.TryParse<NotificationPermission>(root["permission"]?.GetValue<string>(), out var p) && Enum.IsDefined(p) && p != NotificationPermission.RequestPending
                ? p
                : throw new FormatException("its permission is not one the game writes");
            book.Choice = permission;
            if (root["channels"] is JsonArray channels)
                foreach (var node in channels)
                {
                    var c = node as JsonObject ?? throw new FormatException("a channel is not an object");
                    var importance = Enum.TryParse<NotificationImportance>(c["importance"]?.GetValue<string>(), out var i) && Enum.IsDefined(i) ? i : NotificationImportance.Default;
                    var channel = new NotificationChannel(Required(c, "id"), Required(c, "name"), c["description"]?.GetValue<string>() ?? "", importance);
                    book._channels[channel.Id] = channel;
                }
            var reminders = root["reminders"] as JsonArray ?? throw new FormatException("it has no list of reminders");
            if (reminders.Count > MaxEntries) throw new FormatException($"it lists {reminders.Count} reminders, more than {MaxEntries}");
            foreach (var node in reminders)
            {
                var o = node as JsonObject ?? throw new FormatException("a reminder is not an object");
                int id = o["id"]?.GetValue<int>() ?? throw new FormatException("a reminder has no id");
                if (!DateTimeOffset.TryParseExact(Required(o, "fireTime"), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var fire))
                    throw new FormatException($"reminder {id} has a fire time that cannot be read");
                var status = Enum.TryParse<NotificationStatus>(o["status"]?.GetValue<string>(), out var s) && s is NotificationStatus.Scheduled or NotificationStatus.Delivered
                    ? s
                    : throw new FormatException($"reminder {id} has a status the game does not write");
                if (book._entries.ContainsKey(id)) throw new FormatException($"reminder {id} is listed twice");
                int attempts = o["attempts"]?.GetValue<int>() ?? 0;
                if (attempts is < 0 or >= MaxAttempts) throw new FormatException($"reminder {id} has a count of tries the game does not write");
                var retryAt = DateTimeOffset.MinValue;
                if (o["retryAt"]?.GetValue<string>() is { } retry && !DateTimeOffset.TryParseExact(retry, "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out retryAt))
                    throw new FormatException($"reminder {id} has a time of its next try that cannot be read");
                book._entries[id] = new Entry
                {
                    Id = id,
                    Channel = o["channel"]?.GetValue<string>() ?? "",
                    Record = new NotificationRecord
                    {
                        Title = Cut(o["title"]?.GetValue<string>()),
                        Text = Cut(o["text"]?.GetValue<string>()),
                        SmallIcon = Cut(o["smallIcon"]?.GetValue<string>()),
                        LargeIcon = Cut(o["largeIcon"]?.GetValue<string>()),
                        FireTime = fire,
                    },
                    Status = status,
                    ShownId = o["shownId"]?.GetValue<uint>() ?? 0,
                    Attempts = attempts,
                    RetryAt = retryAt,
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException("a value has the wrong form: " + ex.Message, ex);
        }
        book.RecomputeNextFire();
        return book;
    }

    private static string Required(JsonObject o, string name) =>
        o[name]?.GetValue<string>() is { } s ? s : throw new FormatException($"an entry has no \"{name}\"");
}

/// <summary>A reminder taken to be shown now.</summary>
public sealed record DueReminder(int Id, string Channel, string Title, string Text, string LargeIcon, DateTimeOffset FireTime);
