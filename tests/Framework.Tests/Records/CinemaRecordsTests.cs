/*
 * Pins down the byte format, text form and numbering of the scenecinema records. Records are
 * marshalled to bytes and read back through ProtoInit.Unmarshal, which picks the type by number,
 * and the results are compared as text and as bytes.
 */
using scenecinema;

namespace Framework.Tests.Records;

public class CinemaRecordsTests
{
    [Fact]
    public void An_empty_transform_writes_no_field_and_reads_back_as_constructed()
    {
        var b = new TrackBinding { track = "t", modelid = 3, bclear = true };
        var bytes = b.Marshal(null).GetBuf();
        // The high half of a tag byte is the kind and the low half the field id. Field 1 is a text
        // of length 1, field 3 holds 3 zigzag-coded as 6, and 0x06 is field 6 set to true with no
        // payload. Field 7, the empty transform, leaves no byte.
        Assert.Equal([0x51, 0x01, (byte)'t', 0x43, 0x06, 0x06], bytes);
        var back = (TrackBinding)ProtoInit.Unmarshal(1, bytes)!;
        Assert.NotNull(back.transform);
        Assert.Equal("TrackBinding=>{track:t;model:;modelid:3;modeltype:0;modelUid:0;bclear:True;transform:ModelTransformData=>{position:[];rotation:[];scale:[];};}", back.ToString());
    }

    [Fact]
    public void A_scene_with_two_timelines_round_trips()
    {
        var scene = new SceneAniData { Scene = "城门", camera = "cam" };
        for (var i = 0; i < 2; i++)
        {
            var tl = new TimeLineData { AniName = "ani" + i };
            tl.Binding.Add(new TrackBinding
            {
                track = "track" + i, model = "m", modelid = 10 + i, modeltype = 2, modelUid = -i, bclear = i == 1,
                transform = new ModelTransformData { position = [1.5f, 0, -2], rotation = [0, 90, 0], scale = [1, 1, 1] },
            });
            scene.AniData.Add(tl);
        }
        var bytes = scene.Marshal(null).GetBuf();
        var back = (SceneAniData)ProtoInit.Unmarshal(3, bytes)!;
        Assert.Equal(scene.ToString(), back.ToString());
        Assert.Equal(bytes, back.Marshal(null).GetBuf());
        Assert.Equal("ModelTransformData=>{position:[1,2,3];rotation:[];scale:[1,1,1];}",
            new ModelTransformData { position = [1, 2, 3], scale = [1, 1, 1] }.ToString());
    }

    [Fact]
    public void The_family_numbers()
    {
        Assert.Equal("29801bf119902f166fc8a42fe152a0f4", ProtoInit.ProtoMd5);
        Assert.Equal(["TrackBinding", "TimeLineData", "SceneAniData", "ModelTransformData"],
            Enumerable.Range(1, 4).Select(i => ProtoInit.NetDataFactory((uint)i)!.GetType().Name));
        // The bytes form a readable text field, so the null comes from number 5 having no record.
        Assert.Null(ProtoInit.Unmarshal(5, [0x51, 0x01, 0x61]));
    }
}
