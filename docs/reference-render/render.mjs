// Renders the reference pictures of docs/rendering.md: the viewer's own (--scene, under Xvfb) and three.js's of the
// same scene in headless Chromium, then puts each pair side by side. See docs/rendering.md for the command.
import { createServer } from 'node:http';
import { readFile, mkdir, writeFile } from 'node:fs/promises';
import { execFileSync, spawn } from 'node:child_process';
import { join, dirname, extname } from 'node:path';
import { fileURLToPath } from 'node:url';
import { chromium } from 'playwright-core';

const here = dirname(fileURLToPath(import.meta.url));
const repo = join(here, '..', '..');
const assets = process.env.ASSETS ?? join(here, 'assets');
const out = join(repo, 'docs', 'rendering');
await mkdir(out, { recursive: true });

const types = { '.html': 'text/html', '.js': 'text/javascript', '.glb': 'model/gltf-binary', '.zorvm': 'model/gltf-binary', '.jpg': 'image/jpeg', '.png': 'image/png' };
const server = createServer(async (req, res) => {
  const path = decodeURIComponent(new URL(req.url, 'http://x').pathname);
  // The slices cut off the prefix: '/assets/sofa.glb' becomes 'sofa.glb' in the assets folder, and
  // '/shots/' leads to the output folder. Other paths are looked up beside this script.
  const file = path.startsWith('/assets/') ? join(assets, path.slice(8)) : path.startsWith('/shots/') ? join(out, path.slice(7)) : join(here, path === '/' ? 'page.html' : path);
  try {
    // The file is read before any header is sent, so a failed read can still be answered with 404.
    const body = await readFile(file);
    res.writeHead(200, { 'content-type': types[extname(file)] ?? 'application/octet-stream' });
    res.end(body);
  } catch {
    res.writeHead(404);
    res.end();
  }
}).listen(0, '127.0.0.1');
// Port 0 lets the system choose a free port, which is known only once the server is listening.
await new Promise(r => server.once('listening', r));
const base = `http://127.0.0.1:${server.address().port}`;

const executablePath = process.env.CHROMIUM ?? '/usr/bin/chromium';
/**
 * SwiftShader draws WebGL in software, so no graphics card is needed.
 */
const browser = await chromium.launch({
  executablePath,
  args: ['--disable-quic', '--no-first-run', '--disable-background-networking', '--disable-component-update', '--disable-sync', '--use-angle=swiftshader', '--enable-unsafe-swiftshader'],
});
/**
 * Same size as the canvas that scene.js creates, so the screenshot holds the whole picture.
 */
const page = await browser.newPage({ viewport: { width: 1280, height: 800 } });
page.on('console', m => console.log('page:', m.text()));
page.on('pageerror', e => console.log('page error:', e.message));

for (const [name, model, dress] of [['sheen-chair', 'sheenchair.glb', '0'], ['dressed-sofa', 'sofa.glb', '1']]) {
  await page.goto(`${base}/page.html?model=/assets/${model}&dress=${dress}`);
  // scene.js sets this flag as its last step, after loading, a pause for the textures and the
  // drawing. If it is not set within two minutes the script stops with an error.
  await page.waitForFunction(() => window.rendered === true, null, { timeout: 120000 });
  // Saved before composing, because the next page loads it back through '/shots/'. Its '-zorv'
  // partner is only read here, so it must already be in the output folder.
  await page.locator('canvas').screenshot({ path: join(out, `${name}-three.png`) });

  // Side by side: the middle of both pictures, ours on the left.
  await page.setContent(`<body style="margin:0;background:#fff;font:16px sans-serif">
    <canvas id="c" width="1280" height="430"></canvas></body>`);
  // This function runs inside the browser and cannot see the script's variables, hence the
  // addresses passed as an argument.
  await page.evaluate(async ([a, b]) => {
    const load = src => new Promise(r => { const i = new Image(); i.onload = () => r(i); i.src = src; });
    const [ours, theirs] = await Promise.all([load(a), load(b)]);
    const g = document.getElementById('c').getContext('2d');
    // Cuts the central 640 × 400 out of 1280 × 800 (320 + 640 + 320 across, 200 + 400 + 200 down)
    // and copies it unscaled. The top 30 pixels stay free for the captions, which makes the canvas
    // 430 high.
    g.drawImage(ours, 320, 200, 640, 400, 0, 30, 640, 400);
    g.drawImage(theirs, 320, 200, 640, 400, 640, 30, 640, 400);
    g.fillStyle = '#222';
    g.fillText('ZORV Viewer', 10, 20);
    g.fillText('three.js (MeshPhysicalMaterial, PBR Neutral)', 650, 20);
    window.composed = true;
  }, [`${base}/shots/${name}-zorv.png`, `${base}/shots/${name}-three.png`]);
  await page.waitForFunction(() => window.composed === true);
  await page.locator('canvas').screenshot({ path: join(out, `${name}-side-by-side.png`) });
  console.log(`wrote docs/rendering/${name}-side-by-side.png`);
}

await browser.close();
// An open server would keep Node running after the last picture.
server.close();
