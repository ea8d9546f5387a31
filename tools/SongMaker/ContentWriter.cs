/*
 * Turns song specs and rendered song data into indented JSON. Both public methods hand a callback
 * to Write, which owns the stream and the JSON writer, adds a final newline and stores the bytes.
 * The catalogue leaves out songs without a catalogue id, while a song asset accepts such a spec
 * and records the id as null.
 */
using System.Text.Json;

namespace SongMaker;

/// <summary>Writes catalogue.json and the per-song data assets the game loads.</summary>
public static class ContentWriter
{
    /// <summary>
    /// The newline is fixed because the platform default differs between Windows and Linux, which
    /// would change the output bytes.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Indented = true, IndentSize = 2, NewLine = "\n" };

    public static void WriteCatalogue(string path, IEnumerable<SongFile> songs)
    {
        Write(path, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("songs");
            // Ids sort as numbers, so "9" comes before "10". The null filter must come first, and
            // an id that is not an integer makes int.Parse throw.
            foreach (SongFile song in songs.Where(s => s.Spec.CatalogueId is not null).OrderBy(s => int.Parse(s.Spec.CatalogueId!, System.Globalization.CultureInfo.InvariantCulture)))
            {
                w.WriteStartObject();
                w.WriteString("id", song.Spec.CatalogueId);
                w.WriteString("title", song.Spec.Title);
                w.WriteNumber("bpm", song.Spec.Bpm);
                w.WriteString("file", song.Spec.File);
                w.WriteNumber("length", Math.Round(song.LengthSeconds, 3));

                // Exact as generated, so tests can check decoded length and beat grid without rounding doubt.
                w.WriteNumber("beats", song.Spec.Beats);
                w.WriteNumber("samples", song.Samples);
                w.WriteNumber("sampleRate", song.SampleRate);

                // The game caches a download only when its size and hash are these.
                w.WriteNumber("size", song.Bytes);
                w.WriteString("sha256", song.Sha256);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    public static void WriteSongAsset(string path, SongSpec spec)
    {
        Write(path, w =>
        {
            w.WriteStartObject();
            w.WriteString("title", spec.Title);
            w.WriteNumber("bpm", spec.Bpm);
            w.WriteString("clip", "Music/" + spec.File);
            if (spec.CatalogueId is null)
            {
                w.WriteNull("catalogueId");
            }
            else
            {
                w.WriteString("catalogueId", spec.CatalogueId);
            }

            // The key is written only when true, so a reader must take its absence as false.
            if (spec.IsDefault)
            {
                w.WriteBoolean("default", true);
            }

            w.WriteEndObject();
        });
    }

    private static void Write(string path, Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffered JSON into the stream, so this block must close
        // before the newline is appended.
        using (var writer = new Utf8JsonWriter(stream, Options))
        {
            body(writer);
        }

        stream.Write("\n"u8);
        // The disk is touched only after the body has succeeded, so an exception while building
        // the JSON leaves an existing file as it was.
        File.WriteAllBytes(path, stream.ToArray());
    }
}
