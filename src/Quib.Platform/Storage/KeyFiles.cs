using System.Security.Cryptography;
using Quib.Engine;

namespace Quib.Platform.Storage;

/// <summary>
/// The install's key material on the disk: two checked copies, "prefs.key" and "prefs.key.copy", with the
/// same content in the same format (the format older versions read, so they still find their key).
/// </summary>
/// <remarks>
/// At every open both copies are read. One good copy is enough: the other is rewritten from it (a damaged
/// one is moved aside first, never deleted). When neither copy passes its check, the secret inside a
/// damaged copy is tried against the saved snapshots, as it stands and with each of its bytes changed in
/// turn: a snapshot's keyed check proves the right secret beyond doubt, so one bad byte anywhere in a copy
/// (the only copy of an install from before there were two) loses nothing. Only when that fails too are the
/// snapshots kept aside as "*.nokey-N" and a new key made; those are tried again at every later start, so
/// putting the old key back from a backup brings them back. A key path that is no regular file, with no
/// good copy beside it, is an error that names the way out rather than a reason to give up the saved state.
/// </remarks>
internal static class KeyFiles
{
    private const string NotRegularHint =
        "Move it out of the data folder (or put the prefs.key file from a backup in its place) and start the game again.";

    private sealed record Copy(string Path, FileRead Read, byte[]? Secret)
    {
        public bool IsGood => Secret != null;
    }

    /// <summary>The keys for <paramref name="paths"/>: read, repaired, recovered or new. Throws <see cref="PrefStoreException"/>.</summary>
    public static StoreKeys LoadOrCreate(StorePaths paths, ILog log)
    {
        var copies = new[] { ReadCopy(paths, paths.KeyFile), ReadCopy(paths, paths.KeyCopy) };

        byte[]? secret = PickGood(copies, paths);
        if (secret != null)
        {
            Repair(paths, copies, secret, log, because: "the other copy");
            return StoreKeys.FromSecret(secret);
        }

        secret = Recover(paths, copies);
        if (secret != null)
        {
            Repair(paths, copies, secret, log, because: "the saved preferences, which only the right key opens");
            return StoreKeys.FromSecret(secret);
        }

        if (copies.FirstOrDefault(c => c.Read.Kind != EntryKind.Regular) is { } odd)
        {
            throw new PrefStoreException($"{AppIdentity.DisplayName} cannot use its save key {odd.Path}: {odd.Read.Problem}. {NotRegularHint}");
        }

        foreach (var copy in copies)
        {
            if (copy.Read.IsMissing) continue;
            string aside = PrefStore.MoveAsideOrThrow(copy.Path, "damaged");
            log.Warning($"The save key {copy.Path} is damaged ({copy.Read.Problem ?? "its check does not match"}) and was moved to {aside}.");
        }

        // Without the key the old snapshots cannot be read; keep them, out of the way, and start fresh.
        foreach (var slot in paths.Slots)
        {
            if (DurableFile.KindOf(slot) == EntryKind.Missing) continue;
            string aside = PrefStore.MoveAsideOrThrow(slot, "nokey");
            log.Warning($"The save key is missing, so the saved preferences in {slot} cannot be read; they were moved to {aside} and the game starts fresh. They are read again if the key comes back.");
        }

        var newSecret = StoreKeys.NewSecret();
        Write(paths, paths.KeyFile, newSecret);
        Write(paths, paths.KeyCopy, newSecret);
        return StoreKeys.FromSecret(newSecret);
    }

    private static Copy ReadCopy(StorePaths paths, string path)
    {
        var read = PrefStore.ReadOrThrow(paths, path, StoreKeys.KeyFileMaxLength, "save key");
        return new Copy(path, read, read.IsRead && StoreKeys.TryDecodeKeyFile(read.Bytes, out var secret) ? secret : null);
    }

    /// <summary>
    /// The secret of the good copies. Two good copies that differ (one put back from an older backup) are
    /// told apart by the snapshots: the one that opens them wins, else the first file.
    /// </summary>
    private static byte[]? PickGood(Copy[] copies, StorePaths paths)
    {
        var good = copies.Where(c => c.IsGood).ToList();
        if (good.Count == 0) return null;
        if (good.Count == 1 || good[0].Secret.AsSpan().SequenceEqual(good[1].Secret)) return good[0].Secret;
        var snapshots = SnapshotsToCheckAgainst(paths);
        return good.FirstOrDefault(c => snapshots.Any(s => Opens(c.Secret!, s)))?.Secret ?? good[0].Secret;
    }

    /// <summary>Rewrites every copy that does not hold <paramref name="secret"/>, keeping a damaged one aside.</summary>
    private static void Repair(StorePaths paths, Copy[] copies, byte[] secret, ILog log, string because)
    {
        foreach (var copy in copies)
        {
            if (copy.IsGood && copy.Secret.AsSpan().SequenceEqual(secret)) continue;
            string? aside = copy.Read.IsMissing ? null : PrefStore.MoveAsideOrThrow(copy.Path, copy.IsGood ? "unused" : "damaged");
            Write(paths, copy.Path, secret);
            // A copy made for the first time is no news; a repaired one is.
            if (aside != null)
            {
                string problem = copy.IsGood ? "it held another key" : copy.Read.Problem ?? "its check does not match";
                log.Warning($"The save key {copy.Path} was unusable ({problem}); it was moved to {aside} and rewritten from {because}.");
            }
        }
    }

    /// <summary>
    /// Looks for the secret inside damaged copies: as it stands, then with each byte changed to every other
    /// value. Only a secret that opens a saved snapshot is taken.
    /// </summary>
    private static byte[]? Recover(StorePaths paths, Copy[] copies)
    {
        const int SecretAt = 8;
        var damaged = copies.Where(c => c.Read.IsRead && c.Read.Bytes.Length >= SecretAt + StoreKeys.SecretLength).ToList();
        if (damaged.Count == 0) return null;
        var snapshots = SnapshotsToCheckAgainst(paths);
        if (snapshots.Count == 0) return null;
        // The smallest snapshot is the cheapest proof.
        var proof = snapshots.MinBy(s => s.Length)!;

        foreach (var copy in damaged)
        {
            var candidate = copy.Read.Bytes.AsSpan(SecretAt, StoreKeys.SecretLength).ToArray();
            if (Opens(candidate, proof)) return candidate;
        }
        foreach (var copy in damaged)
        {
            var candidate = copy.Read.Bytes.AsSpan(SecretAt, StoreKeys.SecretLength).ToArray();
            for (int at = 0; at < candidate.Length; at++)
            {
                byte original = candidate[at];
                for (int value = 0; value < 256; value++)
                {
                    if (value == original) continue;
                    candidate[at] = (byte)value;
                    if (Opens(candidate, proof)) return candidate;
                }
                candidate[at] = original;
            }
        }
        return null;
    }

    /// <summary>The snapshots in the slots and those kept aside for want of a key, as read (unchecked).</summary>
    private static List<byte[]> SnapshotsToCheckAgainst(StorePaths paths)
    {
        var files = new List<byte[]>();
        foreach (var path in paths.Slots.Concat(paths.KeptWithoutKey()))
        {
            FileRead read;
            try
            {
                read = DurableFile.ReadRegular(path, SnapshotCodec.MaxFileLength);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (read.IsRead && SnapshotCodec.LooksLikeSnapshot(read.Bytes)) files.Add(read.Bytes);
        }
        return files;
    }

    private static bool Opens(byte[] secret, byte[] snapshot) => SnapshotCodec.CheckMatches(StoreKeys.FileKeyFor(secret), snapshot);

    private static void Write(StorePaths paths, string path, byte[] secret)
    {
        try
        {
            DurableFile.WriteWhole(path, StoreKeys.EncodeKeyFile(secret));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw PrefStore.CannotWrite(paths.Directory, ex);
        }
    }
}
