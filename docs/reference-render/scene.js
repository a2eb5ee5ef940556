// The viewer's reference scenes drawn by three.js: the same camera, key light and sky (as an environment), the
// Khronos PBR Neutral tone curve, sRGB output. Scene and assets come from the query string (see render.mjs).
import * as THREE from 'three';
import { GLTFLoader } from 'three/addons/loaders/GLTFLoader.js';

const params = new URLSearchParams(location.search);
const scene = new THREE.Scene();
const renderer = new THREE.WebGLRenderer({ antialias: true, preserveDrawingBuffer: true });
renderer.setPixelRatio(1);
renderer.setSize(1280, 800);
renderer.toneMapping = THREE.NeutralToneMapping;
renderer.toneMappingExposure = 1;
renderer.outputColorSpace = THREE.SRGBColorSpace;
document.body.appendChild(renderer.domElement);

// The engine is left-handed and mirrors the file's x axis, and the loader turns models by 180 degrees: together a
// mirror of z. So the viewer's camera at (0, 0.55, -2.2) looking along +z, 8 degrees down, stands here at z = +2.2.
const camera = new THREE.PerspectiveCamera(90, 1280 / 800, 0.01, 100);
camera.position.set(0, 0.55, 2.2);
camera.rotation.set(-8 * Math.PI / 180, 0, 0);

// Key light: the viewer's (Euler 40, 30, 0), intensity 1.4, mirrored in z.
const pitch = 40 * Math.PI / 180, yaw = 30 * Math.PI / 180;
const travel = new THREE.Vector3(Math.sin(yaw) * Math.cos(pitch), -Math.sin(pitch), -Math.cos(yaw) * Math.cos(pitch));
const key = new THREE.DirectionalLight(0xffffff, 1.4);
key.position.copy(travel.clone().multiplyScalar(-10));
scene.add(key);
scene.add(key.target);

// The first sky ("Studio Grey"): a gradient by height, display colours; as light it is decoded and scaled to a mean
// luminance of 1, as the viewer scales every sky.
const top = [0.40, 0.42, 0.46], horizon = [0.68, 0.69, 0.71], bottom = [0.33, 0.33, 0.35];
const toLinear = c => c <= 0.04045 ? c / 12.92 : Math.pow((c + 0.055) / 1.055, 2.4);
function skyTexture(normalise) {
  const w = 512, h = 256, data = new Float32Array(w * h * 4);
  let sum = 0, weight = 0;
  for (let y = 0; y < h; y++) {
    const v = (y + 0.5) / h, d = Math.cos(v * Math.PI), solid = Math.sin(v * Math.PI);
    const t = Math.pow(Math.abs(d), 0.6), other = d >= 0 ? top : bottom;
    const c = horizon.map((hc, i) => toLinear(hc + (other[i] - hc) * t));
    for (let x = 0; x < w; x++) {
      data.set([c[0], c[1], c[2], 1], (y * w + x) * 4);
    }
    sum += (0.2126 * c[0] + 0.7152 * c[1] + 0.0722 * c[2]) * solid * w;
    weight += solid * w;
  }
  if (normalise) {
    const k = weight / sum;
    for (let i = 0; i < data.length; i += 4) { data[i] *= k; data[i + 1] *= k; data[i + 2] *= k; }
  }
  const texture = new THREE.DataTexture(data, w, h, THREE.RGBAFormat, THREE.FloatType);
  texture.mapping = THREE.EquirectangularReflectionMapping;
  texture.colorSpace = THREE.LinearSRGBColorSpace;
  texture.flipY = true;
  texture.needsUpdate = true;
  return texture;
}
const pmrem = new THREE.PMREMGenerator(renderer);
scene.environment = pmrem.fromEquirectangular(skyTexture(true)).texture;
scene.background = skyTexture(false);

const textures = new THREE.TextureLoader();
function picture(url, srgb, tiling) {
  const t = textures.load(url);
  t.flipY = false;
  t.colorSpace = srgb ? THREE.SRGBColorSpace : THREE.NoColorSpace;
  t.wrapS = t.wrapT = THREE.RepeatWrapping;
  t.repeat.set(tiling, tiling);
  t.anisotropy = 8;
  return t;
}

// A textile as the viewer dresses it: picture x white, its normal map at the same tiling, cloth sheen in a lighter
// version of the textile's own colour, rough fibres.
function textile(prefix, tiling, main) {
  const lin = main.map(toLinear);
  return new THREE.MeshPhysicalMaterial({
    map: picture(prefix + '.jpg', true, tiling),
    normalMap: picture(prefix + '_normal.jpg', false, tiling),
    roughness: 0.85,
    metalness: 0,
    sheen: 1,
    sheenColor: new THREE.Color(Math.sqrt(lin[0]), Math.sqrt(lin[1]), Math.sqrt(lin[2])),
    sheenRoughness: 0.55,
    side: THREE.DoubleSide,
  });
}

const gltf = await new GLTFLoader().loadAsync(params.get('model'));
if (params.get('dress') === '1') {
  const seats = textile('/assets/seat', 22, [0xD9 / 255, 0xD2 / 255, 0xC5 / 255]);
  const backs = textile('/assets/back', 20, [0xA3 / 255, 0x4B / 255, 0x3C / 255]);
  const frame = textile('/assets/frame', 18, [0x44 / 255, 0x54 / 255, 0x6A / 255]);
  gltf.scene.traverse(o => {
    if (!o.isMesh || o.userData?.layer !== 8) return;
    o.material = o.name.startsWith('Seat') ? seats : o.name.startsWith('BackCushion') ? backs : frame;
  });
}
// Parts the viewer does not draw ("renderer": false) are collision shells; their children are drawn.
const hidden = new THREE.MeshBasicMaterial({ visible: false });
gltf.scene.traverse(o => { if (o.isMesh && o.userData?.renderer === false) o.material = hidden; });
scene.add(gltf.scene);

await new Promise(r => setTimeout(r, 1500));
renderer.render(scene, camera);
window.rendered = true;
