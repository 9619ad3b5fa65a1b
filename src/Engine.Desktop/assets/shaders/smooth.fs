#version 330
// The edge filter of the picture: where the brightness changes sharply across a pixel, blend along
// the edge's direction (a fast approximate anti-aliasing pass). A pixel is first compared with its two
// neighbours on one diagonal, which differ from it at every horizontal or vertical edge through it on
// either side: where the rasteriser skips a branch no pixel of a group takes (a GPU), flat areas are
// left as they are after three texture reads and only pixels on an edge read the other diagonal and
// blend. Mesa's software rasteriser runs both sides for every pixel, so there every pixel pays all nine
// reads.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;  // the scene drawn at the view's size
uniform vec2 texel;          // 1 / texture size

out vec4 finalColor;

const float SpanMax = 8.0;
const float ReduceMul = 1.0 / 8.0;
const float ReduceMin = 1.0 / 128.0;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
    vec3 rgbM = texture(texture0, uv).rgb;
    float lumaNE = luma(texture(texture0, uv + vec2( 1.0, -1.0) * texel).rgb);
    float lumaSW = luma(texture(texture0, uv + vec2(-1.0,  1.0) * texel).rgb);
    float lumaM = luma(rgbM);
    float lo = min(lumaM, min(lumaNE, lumaSW)), hi = max(lumaM, max(lumaNE, lumaSW));
    if (hi - lo < max(0.04, hi * 0.125))
    {
        finalColor = vec4(rgbM, 1.0);
        return;
    }
    float lumaNW = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
    float lumaSE = luma(texture(texture0, uv + vec2( 1.0,  1.0) * texel).rgb);
    float lumaMin = min(lo, min(lumaNW, lumaSE));
    float lumaMax = max(hi, max(lumaNW, lumaSE));
    vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
    float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.25 * ReduceMul, ReduceMin);
    float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcpMin, vec2(-SpanMax), vec2(SpanMax)) * texel;
    vec3 rgbA = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 rgbB = rgbA * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lumaB = luma(rgbB);
    finalColor = vec4((lumaB < lumaMin || lumaB > lumaMax) ? rgbA : rgbB, 1.0);
}
