#version 330
// One directional light with a soft sky/ground ambient, material colour times texture, and a
// light distance haze toward the sky colour. Unlit materials show colour times texture as is.

in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorldPos;

uniform sampler2D texture0;  // the material's texture (a white pixel when it has none)
uniform vec4 colDiffuse;     // the material's colour with its alpha
uniform vec3 lightDir;       // direction the light travels, normalised
uniform vec3 lightColor;     // colour times intensity
uniform vec3 ambient;        // ambient colour
uniform vec3 cameraPos;
uniform vec3 fogColor;
uniform vec2 fogRange;       // haze starts, haze is full (distance from the camera)
uniform float unlit;         // 1: no lighting

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 rgb = base.rgb;
    if (unlit < 0.5)
    {
        vec3 n = normalize(fragNormal);
        float direct = max(dot(n, -lightDir), 0.0);
        // Faces turned to the sky get a little more ambient than faces turned to the ground.
        vec3 amb = ambient * mix(0.70, 1.05, n.y * 0.5 + 0.5);
        vec3 light = amb + lightColor * direct;
        // Keep bright light from burning colours out: soft shoulder above 0.85.
        light = min(light, vec3(0.85) + (light - vec3(0.85)) * 0.35);
        rgb *= light;
    }
    float haze = clamp((distance(cameraPos, fragWorldPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    rgb = mix(rgb, fogColor, haze * haze * 0.8);
    finalColor = vec4(rgb, base.a);
}
