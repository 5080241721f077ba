#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragRawTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D texture1;

uniform vec4 u_color;
uniform vec3 u_emission;
uniform float u_shininess;
uniform int u_transparent;
uniform int u_doubleSided;

uniform vec3 u_viewPos;
uniform vec3 u_ambient;
uniform int u_dirCount;
uniform vec3 u_dirDirection[2];
uniform vec3 u_dirColor[2];
uniform int u_pointCount;
uniform vec4 u_pointPosRange[4];
uniform vec3 u_pointColor[4];

uniform int u_shadows;
uniform mat4 u_lightVP;
// x: world size of one shadow texel, y: depth units per world unit
uniform vec2 u_shadowScale;

uniform int u_fog;
uniform vec3 u_fogColor;
uniform vec2 u_fogRange;

out vec4 finalColor;

float shadowFactor(vec3 n, vec3 l)
{
    float ndl = clamp(dot(n, l), 0.0, 1.0);
    // normal offset grows at grazing angles, where acne comes from
    vec3 p = fragPosition + n * u_shadowScale.x * (1.0 + 1.5 * (1.0 - ndl));
    vec4 clip = u_lightVP * vec4(p, 1.0);
    vec3 s = clip.xyz / clip.w * 0.5 + 0.5;
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0)
        return 1.0;
    float bias = u_shadowScale.y * u_shadowScale.x * (0.5 + 1.5 * (1.0 - ndl));
    vec2 size = vec2(textureSize(texture1, 0));
    vec2 t = s.xy * size - 0.5;
    vec2 f = fract(t);
    vec2 base = (floor(t) + 0.5) / size;
    float lit = 0.0;
    // 3 x 3 box of bilinearly weighted comparisons: soft and stable edges
    for (int j = -1; j <= 2; j++)
    {
        float wy = j == -1 ? 1.0 - f.y : (j == 2 ? f.y : 1.0);
        for (int i = -1; i <= 2; i++)
        {
            float wx = i == -1 ? 1.0 - f.x : (i == 2 ? f.x : 1.0);
            float d = texture(texture1, base + vec2(i, j) / size).r;
            lit += wx * wy * (s.z - bias <= d ? 1.0 : 0.0);
        }
    }
    return lit / 9.0;
}

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    vec4 albedo = texel * u_color * fragColor;
    if (u_transparent == 0 && texel.a < 0.5)
        discard;

    vec3 n = normalize(fragNormal);
    vec3 v = normalize(u_viewPos - fragPosition);
    if (u_doubleSided == 1 && dot(n, v) < 0.0)
        n = -n;

    float gloss = mix(8.0, 96.0, clamp(u_shininess, 0.0, 1.0));
    float specStrength = clamp(u_shininess, 0.0, 1.0) * 0.6;
    vec3 diffuse = vec3(0.0);
    vec3 specular = vec3(0.0);

    for (int i = 0; i < u_dirCount; i++)
    {
        vec3 l = -normalize(u_dirDirection[i]);
        float ndl = max(dot(n, l), 0.0);
        float shadow = (i == 0 && u_shadows == 1) ? shadowFactor(n, l) : 1.0;
        diffuse += u_dirColor[i] * ndl * shadow;
        vec3 h = normalize(l + v);
        specular += u_dirColor[i] * pow(max(dot(n, h), 0.0), gloss) * specStrength * shadow * step(0.0, ndl);
    }
    for (int i = 0; i < u_pointCount; i++)
    {
        vec3 d = u_pointPosRange[i].xyz - fragPosition;
        float dist = length(d);
        vec3 l = d / max(dist, 1e-4);
        float x = clamp(1.0 - (dist * dist) / (u_pointPosRange[i].w * u_pointPosRange[i].w), 0.0, 1.0);
        float att = x * x;
        float ndl = max(dot(n, l), 0.0);
        diffuse += u_pointColor[i] * ndl * att;
        vec3 h = normalize(l + v);
        specular += u_pointColor[i] * pow(max(dot(n, h), 0.0), gloss) * specStrength * att * step(0.0, ndl);
    }

    vec3 color = albedo.rgb * (u_ambient + diffuse) + specular + u_emission;
    if (u_fog == 1)
    {
        float f = clamp((length(u_viewPos - fragPosition) - u_fogRange.x) / max(u_fogRange.y - u_fogRange.x, 1e-3), 0.0, 1.0);
        color = mix(color, u_fogColor, f);
    }
    finalColor = vec4(color, u_transparent == 1 ? albedo.a : 1.0);
}
